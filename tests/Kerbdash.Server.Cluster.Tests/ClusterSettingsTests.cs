/*
 * Pins how a Redis setting, given inline or as a file path, becomes a connection string, and how
 * the password in it is kept out of log text. ReadRedis returns the string, or null together with
 * a problem text. The second test passes what it read from a file on to ClusterSettings and
 * ClusterLog, so both are checked against the same secret.
 */
using System.Net;

namespace Kerbdash.Server.Cluster.Tests;

public sealed class ClusterSettingsTests
{
    [Theory]
    [InlineData("127.0.0.1:6379,password=s3cret", "127.0.0.1:6379,password=s3cret")]
    [InlineData("redis.example:6380,ssl=true", "redis.example:6380,ssl=true")]
    [InlineData("", null)]
    [InlineData("password=s3cret", null)]
    public void The_connection_string_is_taken_as_given_and_one_with_no_endpoint_is_refused(string given, string? read)
    {
        Assert.Equal(read, ClusterSettings.ReadRedis(given, out string problem));
        // The problem names the option exactly when the result is null, so an accepted string must
        // not carry that message either.
        Assert.Equal(read is null, problem.Contains("--redis", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_gives_its_first_line_that_is_not_blank_and_the_password_is_never_said()
    {
        string file = Path.GetTempFileName();
        try
        {
            // An empty line, a line of spaces and padding around the third line show that blanks
            // are skipped and the chosen line is trimmed.
            File.WriteAllText(file, "\n   \n 127.0.0.1:6379,password=s3cret \nsomething else\n");
            string? read = ClusterSettings.ReadRedis(file, out _);
            Assert.Equal("127.0.0.1:6379,password=s3cret", read);
            var settings = new ClusterSettings { Redis = read!, Address = IPAddress.Loopback };
            Assert.DoesNotContain("s3cret", settings.RedisForLog, StringComparison.Ordinal);
            Assert.Contains("127.0.0.1:6379", settings.RedisForLog, StringComparison.Ordinal);

            var lines = new List<string>();
            using var logs = new ClusterLog(lines.Add, "s3cret");
            logs.CreateLogger("Orleans.Test").Log(Microsoft.Extensions.Logging.LogLevel.Warning, default, read, null, (state, _) => "could not reach " + state);
            logs.Write("connecting with s3cret");
            Assert.Equal(2, lines.Count);
            Assert.All(lines, l => Assert.DoesNotContain("s3cret", l, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
