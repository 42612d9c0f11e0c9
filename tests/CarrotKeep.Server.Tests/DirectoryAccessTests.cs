namespace CarrotKeep.Server.Tests;

/// <summary>The directory as deployed: a Redis that asks for a password, and the same over TLS.</summary>
public class DirectoryAccessTests
{
    private const string Password = "carrot-s3cret!";
    private static readonly Dictionary<string, string> NoEnvironment = new();

    [RedisFact]
    public void A_server_logs_in_with_the_password_of_the_address_or_the_environment_and_never_prints_it()
    {
        using var tls = new TestCertificates();
        using var redis = new RedisServer(Password, tls);
        string escaped = Uri.EscapeDataString(Password);
        var trustTest = new Dictionary<string, string> { ["SSL_CERT_FILE"] = tls.Authority };
        var joins = new (string Directory, Dictionary<string, string> Environment, string Shown)[]
        {
            ($"redis://:{escaped}@127.0.0.1:{redis.Port}", NoEnvironment, $"redis://127.0.0.1:{redis.Port}"),
            ($"redis://default:{escaped}@127.0.0.1:{redis.Port}", NoEnvironment, $"redis://default@127.0.0.1:{redis.Port}"),
            ($"redis://127.0.0.1:{redis.Port}", new() { [ServerSettings.DirectoryPasswordVariable] = Password }, $"redis://127.0.0.1:{redis.Port}"),
            ($"rediss://:{escaped}@localhost:{redis.TlsPort}", trustTest, $"rediss://localhost:{redis.TlsPort}"),
        };
        foreach (var (directory, environment, shown) in joins)
        {
            using var server = new ServerProcess(directory, environment);
            server.WaitFor("directory_joined", TimeSpan.FromSeconds(10));
            Assert.Contains(redis.Servers(), s => s.StartsWith(server.Address + "/", StringComparison.Ordinal));
            Assert.Contains($"sharing the room directory at {shown} as", server.Log);
            Assert.DoesNotContain(Password, server.Log);
            Assert.DoesNotContain(escaped, server.Log);
        }

        var refusals = new (string Directory, Dictionary<string, string> Environment, string Message)[]
        {
            ($"redis://:wrong-{escaped}@127.0.0.1:{redis.Port}", NoEnvironment, $"cannot reach the room directory at redis://127.0.0.1:{redis.Port}: the user name or password was refused"),
            ($"redis://127.0.0.1:{redis.Port}", NoEnvironment, $"cannot reach the room directory at redis://127.0.0.1:{redis.Port}: it asks for a password (give it in the address or in {ServerSettings.DirectoryPasswordVariable})"),
            // A server that does not trust the authority that signed Redis's certificate does not talk to it.
            ($"rediss://:{escaped}@localhost:{redis.TlsPort}", NoEnvironment, $"cannot reach the room directory at rediss://localhost:{redis.TlsPort}: the TLS handshake failed"),
            ($"redis://:{escaped}@127.0.0.1", NoEnvironment, "directory \"redis://***@127.0.0.1\" is not redis://HOST:PORT (USER:PASSWORD@ before the host"),
        };
        foreach (var (directory, environment, message) in refusals)
        {
            var (code, output) = ServerProcess.RunToEnd(directory, environment);
            Assert.True(code == (message.StartsWith("directory", StringComparison.Ordinal) ? 2 : 1), $"exit code {code}: {output}");
            Assert.True(output.Contains(message, StringComparison.Ordinal), $"{message}\n{output}");
            Assert.DoesNotContain(Password, output);
            Assert.DoesNotContain(escaped, output);
        }
    }
}
