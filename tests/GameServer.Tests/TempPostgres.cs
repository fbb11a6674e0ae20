using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace StreetChain.GameServer.Tests;

/// <summary>
/// A throw-away PostgreSQL server in a temporary folder, reached through its Unix socket in that folder (no TCP
/// port, so no other program can take its address between choosing and binding it), started once per process
/// from the machine's own binaries (PG_BIN, else the newest /usr/lib/postgresql/N/bin) and stopped at exit.
/// PostgreSQL refuses to run as root: as root the folder is given to the "postgres" user and the tools run
/// as that user through runuser.
/// </summary>
public static class TempPostgres
{
    private static readonly Lazy<string> server = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? folder;

    /// <summary>Null when the machine can run one, else why not.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "PostgreSQL tests run on Linux only";
            if (BinFolder() == null) return "PostgreSQL binaries not found (set PG_BIN to the folder holding initdb and pg_ctl): PostgreSQL tests skipped";
            if (IsRoot && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser")) return "running as root without runuser: PostgreSQL tests skipped";
            if (IsRoot && !UserExists("postgres")) return "running as root and no \"postgres\" user exists: PostgreSQL tests skipped";
            return null;
        }
    }

    /// <summary>A connection string to a new, empty database of the shared server.</summary>
    public static string NewDatabase()
    {
        var name = "t" + Guid.NewGuid().ToString("N")[..16];
        Admin($"CREATE DATABASE {name}");
        return new NpgsqlConnectionStringBuilder(server.Value) { Database = name }.ConnectionString;
    }

    /// <summary>A new database whose text sorts by a language's rules (ICU's en-US), as a database made on a server
    /// set up in that locale does; null when this PostgreSQL was built without ICU.</summary>
    public static string? NewDatabaseInLocale()
    {
        var name = "t" + Guid.NewGuid().ToString("N")[..16];
        try { Admin($"CREATE DATABASE {name} TEMPLATE template0 ENCODING 'UTF8' LOCALE_PROVIDER icu ICU_LOCALE 'en-US' LOCALE 'C.UTF-8'"); }
        catch (PostgresException) { return null; }
        return new NpgsqlConnectionStringBuilder(server.Value) { Database = name }.ConnectionString;
    }

    /// <summary>A new database owned by a new role that may hold at most the given number of connections at once,
    /// as a database shared with other programs allows a server; its connection string names only the socket,
    /// the role and the database, as an operator would write it.</summary>
    public static string NewDatabaseWithConnectionLimit(int connections)
    {
        var name = "t" + Guid.NewGuid().ToString("N")[..16];
        Admin($"CREATE ROLE {name} LOGIN CONNECTION LIMIT {connections}", $"CREATE DATABASE {name} OWNER {name}");
        return new NpgsqlConnectionStringBuilder { Host = new NpgsqlConnectionStringBuilder(server.Value).Host, Username = name, Database = name }.ConnectionString;
    }

    private static void Admin(params string[] statements)
    {
        using var c = new NpgsqlConnection(server.Value);
        c.Open();
        foreach (var sql in statements)
        {
            using var cmd = new NpgsqlCommand(sql, c);
            cmd.ExecuteNonQuery();
        }
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static string? BinFolder()
    {
        var env = Environment.GetEnvironmentVariable("PG_BIN");
        if (!string.IsNullOrEmpty(env)) return File.Exists(Path.Combine(env, "initdb")) ? env : null;
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static bool UserExists(string name) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));

    private static string Start()
    {
        var reason = Unavailable;
        if (reason != null) throw new InvalidOperationException(reason);
        var bin = BinFolder()!;
        RemoveStoppedFolders();
        // The folder's name carries the test host's process id: another test run on the machine (a neighbour's,
        // starting at the same moment) must not take it for a left-over while initdb fills it.
        folder = Path.Combine(Path.GetTempPath(), $"streetchain-pg-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..12]}");
        Directory.CreateDirectory(folder);
        var data = Path.Combine(folder, "data");
        if (IsRoot) Run("chown", "postgres:postgres", folder);
        Tool(bin, "initdb", "-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8");
        Tool(bin, "pg_ctl", "-D", data, "-l", Path.Combine(folder, "log"), "-o",
            $"-k {folder} -c listen_addresses='' -c fsync=off -c max_connections=200", "-w", "-t", "300", "start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(bin, data);
        return new NpgsqlConnectionStringBuilder
        {
            Host = folder, Username = "postgres", Database = "postgres", Pooling = true, MaxPoolSize = 100,
        }.ConnectionString;
    }

    private static void Stop(string bin, string data)
    {
        try { Tool(bin, "pg_ctl", "-D", data, "-m", "immediate", "-w", "stop"); } catch { /* the folder goes anyway */ }
        try { if (folder != null) Directory.Delete(folder, true); } catch { /* a temp folder */ }
    }

    // The test host may end before the exit handler has removed its folder: folders of servers that are no
    // longer running go at the next start. A folder whose test host still runs is being set up (it has no server
    // yet while initdb works), and is left alone; so is a young one without a process id in its name.
    private static void RemoveStoppedFolders()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), "streetchain-pg-*"))
        {
            if (File.Exists(Path.Combine(old, "data", "postmaster.pid")) || StillBeingMade(old)) continue;
            try { Directory.Delete(old, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool StillBeingMade(string folder)
    {
        var parts = Path.GetFileName(folder).Split('-');
        if (parts.Length == 4 && int.TryParse(parts[2], out var pid)) return Directory.Exists("/proc/" + pid);
        return DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) < TimeSpan.FromHours(1);
    }

    private static void Tool(string bin, string tool, params string[] args)
    {
        var path = Path.Combine(bin, tool);
        if (IsRoot) Run("runuser", new[] { "-u", "postgres", "--", path }.Concat(args).ToArray());
        else Run(path, args);
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        // Only a guard against a hang: initdb and the start take seconds, much longer on a loaded machine.
        if (!p.WaitForExit(600_000)) { p.Kill(true); throw new TimeoutException(file + " did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
    }

    /// <summary>A PostgreSQL server of the caller's own (not the shared one, which other tests use at the same time),
    /// in a new temporary folder, which the caller may stop and start again under a running game server.</summary>
    public sealed class Own : IDisposable
    {
        private readonly string bin;
        private readonly string ownFolder;
        private readonly string data;

        public Own()
        {
            var reason = Unavailable;
            if (reason != null) throw new InvalidOperationException(reason);
            bin = BinFolder()!;
            ownFolder = Path.Combine(Path.GetTempPath(), $"streetchain-pg-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..12]}");
            Directory.CreateDirectory(ownFolder);
            data = Path.Combine(ownFolder, "data");
            if (IsRoot) Run("chown", "postgres:postgres", ownFolder);
            Tool(bin, "initdb", "-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8");
            Start();
            ConnectionString = new NpgsqlConnectionStringBuilder { Host = ownFolder, Username = "postgres", Database = "postgres" }.ConnectionString;
        }

        public string ConnectionString { get; }

        public void Start() => Tool(bin, "pg_ctl", "-D", data, "-l", Path.Combine(ownFolder, "log"), "-o",
            $"-k {ownFolder} -c listen_addresses='' -c fsync=off", "-w", "-t", "300", "start");

        /// <summary>Stops the server as its operator would (fast: the sessions are ended, the data kept).</summary>
        public void Stop() => Tool(bin, "pg_ctl", "-D", data, "-m", "fast", "-w", "stop");

        public void Dispose()
        {
            try { Tool(bin, "pg_ctl", "-D", data, "-m", "immediate", "-w", "stop"); } catch { /* may be stopped already */ }
            try { Directory.Delete(ownFolder, true); } catch { /* a temp folder */ }
        }
    }

    /// <summary>A loopback port free at the moment of asking (for the benchmarks' game server, which is handed its
    /// address on the command line).</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
