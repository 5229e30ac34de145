/*
 * Starts the server's built assembly in a separate dotnet process and judges it by its exit code,
 * its output and the files it leaves. Both tests take a new working folder from TempFolder and a
 * start description from Program, which also strips inherited settings. The fault cases wait for
 * the process to end by itself. The healthy start waits until the output names an address, sends
 * requests there, stops the process and only then examines the collected lines.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace VexGT.Server.Tests;

/// <summary>The service as a program, started from a folder other than its own, as an operator starts it.</summary>
public partial class StartupTests
{
    /// <summary>
    /// 32 bytes is the least the server accepts, going by the short-key case's message, so a case
    /// using this key gets past that check to the fault it is about.
    /// </summary>
    private static readonly string Key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    private static ProcessStartInfo Program(string workingFolder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The assembly path goes first because dotnet hands whatever follows it to the program.
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the test run's environment, where a Backend__ variable could supply
        // the very setting a case leaves out. ToList fixes the names before the loop removes any.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("Backend__", StringComparison.Ordinal) ||
                     k.EndsWith("_CONTENTROOT", StringComparison.Ordinal) || k.EndsWith("_ENVIRONMENT", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(name);
        return psi;
    }

    private static string TempFolder() => Directory.CreateTempSubdirectory("vexgt-start-").FullName;

    [Theory]
    [InlineData("no signing key", "Backend:SigningKey is not set", "")]
    [InlineData("short signing key", "Backend:SigningKey holds 5 bytes; it needs at least 32.", "--Backend:SigningKey=c2hvcnQ=")]
    [InlineData("unknown storage", "Backend:Storage must be \"Sqlite\" or \"Postgres\", not \"Oracle\".", "--Backend:SigningKey={key}", "--Backend:Storage=Oracle")]
    [InlineData("unreachable PostgreSQL", "Backend:ConnectionString: the PostgreSQL server cannot be reached", "--Backend:SigningKey={key}",
        "--Backend:Storage=Postgres", "--Backend:ConnectionString=Host=127.0.0.1;Port=9;Username=x;Password=y;Timeout=3")]
    [InlineData("text for a number", "Backend:TokenMinutes", "--Backend:SigningKey={key}", "--Backend:TokenMinutes=soon")]
    [InlineData("lockout of nothing", "Backend:FailuresBeforeLockout must be at least 1, not 0.", "--Backend:SigningKey={key}", "--Backend:FailuresBeforeLockout=0")]
    public async Task A_fault_at_start_is_one_line_naming_the_setting_and_exit_code_1(string why, string message, params string[] args)
    {
        string folder = TempFolder();
        // On the command line the last value of a repeated setting wins. Reversing puts the
        // appended SQLite path first, so the PostgreSQL case's own ConnectionString overrides it.
        // The empty text of the first case is dropped.
        var psi = Program(folder, args.Where(a => a.Length > 0).Select(a => a.Replace("{key}", Key, StringComparison.Ordinal))
            .Append($"--Backend:ConnectionString={Path.Combine(folder, "x.db")}").Reverse().ToArray());
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait; a child blocked on a full pipe would never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), why);
        string[] lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(p.ExitCode == 1, $"{why}: exit code {p.ExitCode}; {await stderr}");
        Assert.Single(lines);
        Assert.StartsWith("vexgt-server: " + message, lines[0]);
        Assert.DoesNotContain("   at ", await stdout);
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    [Fact]
    public async Task Started_from_another_folder_it_reads_its_settings_from_its_own()
    {
        string folder = TempFolder();
        var psi = Program(folder, $"--Backend:SigningKey={Key}", $"--Backend:ConnectionString={Path.Combine(folder, "service.db")}", "--urls", "http://127.0.0.1:0");
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        var listening = new TaskCompletionSource<string>();
        // Runs on other threads, hence the lock; null marks the end of the output. TrySetResult
        // tolerates a second matching line.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        };
        p.BeginOutputReadLine();
        try
        {
            // Port 0 lets the system pick a free port, so the real one is known only from this
            // line.
            string address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            for (int i = 0; i < 5; i++) Assert.Equal("{\"status\":\"ok\"}", await http.GetStringAsync("/health"));
            await Task.Delay(300);
        }
        finally
        {
            p.Kill();
            // Also waits for the redirected output to end, so the list is complete when it is
            // checked.
            await p.WaitForExitAsync();
        }
        // The program's own settings file quiets the framework's lines per request; without it each request logs several.
        lock (lines) Assert.DoesNotContain(lines, l => l.Contains("Request starting", StringComparison.Ordinal) || l.Contains("Request finished", StringComparison.Ordinal));
        // With no settings file here, the quiet logging cannot have come from the working folder.
        Assert.False(File.Exists(Path.Combine(folder, "appsettings.json")));
        Assert.True(File.Exists(Path.Combine(folder, "service.db")));
    }
}
