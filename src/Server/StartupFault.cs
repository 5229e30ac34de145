namespace VexGT.Server;

/// <summary>
/// A setting or resource the service cannot start without. Its message is one line that names the setting and says
/// what it must be; the program prints it and exits with code 1.
/// </summary>
public sealed class StartupFault(string message, Exception? inner = null) : InvalidOperationException(message, inner);
