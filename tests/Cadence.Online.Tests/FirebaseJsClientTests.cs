/*
 * Runs a Node.js script that drives Firebase's JavaScript client against a test server, then
 * checks the result from the server's side. The test finds the script's directory and the tools,
 * installs the packages if they are absent, and passes the script the server's address, a custom
 * token and its user id. The script reports through its exit code and its output lines, which the
 * test parses before reading the stored objects back with Stat.
 */
using System.Diagnostics;
using System.Net;
using static Cadence.Online.Tests.StorageClient;

namespace Cadence.Online.Tests;

/// <summary>
/// Firebase's own JavaScript client (the npm package, pinned in tests/interop/firebase-js) in its
/// emulator mode against the real server: sign-up, refresh, custom token, both upload forms,
/// metadata, download URL, delete and the rules' refusals. Needs Node.js and npm; the packages are
/// installed from the lock file the first time.
/// </summary>
public sealed class FirebaseJsClientTests
{
    static string InteropDir()
    {
        // Walks up from the build output until it meets the directory that holds the solution
        // file, so the result does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cadence.sln"))) return Path.Combine(dir.FullName, "tests", "interop", "firebase-js");
        throw new InvalidOperationException("The repository (Cadence.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no directory holds a file of exactly
    /// that name.
    /// </summary>
    static string OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    static async Task<(int Exit, string Output)> Run(string file, string dir, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start);
        // Both streams are read from the start, since a child that fills an unread pipe would
        // block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try { await p.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); return (-1, $"{file} did not finish within {timeout}\n{await output}\n{await errors}"); }
        return (p.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task TheFirebaseJavaScriptClientSignsInUploadsAndIsRefusedAsTheRulesSay()
    {
        string node = OnPath("node"), npm = OnPath("npm");
        if (node == null || npm == null)
            Assert.Fail("This test runs Firebase's JavaScript client and needs Node.js and npm on the PATH (node: " + (node ?? "missing") + ", npm: " + (npm ?? "missing") + ").");
        var dir = InteropDir();
        // The package's own manifest serves as the sign that an install was done, so later runs
        // skip npm.
        if (!File.Exists(Path.Combine(dir, "node_modules", "firebase", "package.json")))
        {
            var (exit, log) = await Run(npm, dir, TimeSpan.FromMinutes(5), "ci", "--no-audit", "--no-fund");
            Assert.True(exit == 0, "npm ci in " + dir + " failed:\n" + log);
        }

        await using var t = await TestServer.Start();
        const string customUid = "interop-custom";
        var (code, output) = await Run(node, dir, TimeSpan.FromSeconds(90), "script.mjs", t.Server.BaseUrl, t.Server.CreateCustomToken(customUid), customUid);
        Assert.True(code == 0, "the client's run failed:\n" + output);
        // Exit code 0 alone would not show that each step ran. The line break in the match keeps a
        // step's name from matching the start of a longer one.
        foreach (var step in new[] { "sign-up", "token refresh", "small upload with metadata", "large upload", "download URL", "metadata update", "refusals of the rules", "delete", "signed out", "custom token" })
            Assert.Contains("ok " + step + "\n", output);

        // What the client left, read back from the server.
        var uid = output.Split('\n').Single(l => l.StartsWith("done ")).Substring(5).Trim();
        var token = await t.TokenFor(uid);
        var (status, audio) = await Stat(t, $"UserSongs/{uid}/song1.mp3", token);
        Assert.Equal(HttpStatusCode.OK, status);
        // Sizes arrive as JSON strings, so 700 * 1024 is compared as the text 716800.
        Assert.Equal((700 * 1024).ToString(), (string)audio["size"]);
        Assert.Equal("audio/mpeg", (string)audio["contentType"]);
        // Nothing may remain at these paths, including the one in another user's folder.
        foreach (var gone in new[] { $"UserSongs/{uid}/song1.bin", $"UserSongs/{uid}/big.bin", $"UserSongs/{uid}/page.mp3", "UserSongs/someone-else/song1.bin" })
            Assert.Equal(HttpStatusCode.NotFound, (await Stat(t, gone, token)).Status);
        var (_, custom) = await Stat(t, $"UserSongs/{customUid}/song9.bin", token);
        Assert.Equal("custom", (string)custom["metadata"]["by"]);
        Assert.Equal("1000", (string)custom["size"]);
    }
}
