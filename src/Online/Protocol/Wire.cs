namespace VexGT.Online.Protocol;

/// <summary>Constants both ends of a race connection must agree on.</summary>
public static class Wire
{
    /// <summary>Bumped whenever a message's layout changes; a host refuses a client of another version.</summary>
    public const ushort ProtocolVersion = 1;

    /// <summary>The physics step both ends count in; snapshots extrapolate by it.</summary>
    public const float StepSeconds = 0.02f;

    /// <summary>Largest message either end writes or reads; LiteNetLib's smallest MTU keeps one unreliable packet whole.</summary>
    public const int MaxMessageBytes = 1024;

    /// <summary>Steps of controls each controls message carries: the newest and the ones before it, so a lost packet costs nothing.</summary>
    public const int ControlsPerMessage = 6;

    /// <summary>Cars a snapshot can hold.</summary>
    public const int MaxCars = 24;

    /// <summary>Longest name (UTF-8 bytes) on the wire; longer names are cut at a character boundary.</summary>
    public const int MaxNameBytes = 48;

    /// <summary>Channel of the reliable-ordered messages (lobby, race start, events) and of the unreliable ones.</summary>
    public const byte ReliableChannel = 0, UnreliableChannel = 1, ChannelCount = 2;

    /// <summary>A step number that means "none yet".</summary>
    public const uint NoStep = uint.MaxValue;
}
