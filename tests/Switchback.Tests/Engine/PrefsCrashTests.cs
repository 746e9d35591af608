/*
 * Runs a separate writer process against one preference file, kills it at a random moment and
 * reopens the file, over and over. The writer prints an acknowledgement per number; RunAndKill
 * collects these, and the test merges them into a record of the least value each key may hold. The
 * file is kept between rounds, so each writer carries on from what the last one left. The counter
 * read back in one round is the baseline for the next.
 */
using System.Diagnostics;
using System.Text;
using Switchback.Engine;
using Switchback.PrefsWriter;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>
/// Kills a process that is busy saving preferences at random moments and checks, after each kill, that
/// everything it reported as saved is still there.
/// </summary>
public class PrefsCrashTests : PrefsFolderTest
{
    const int Kills = 30;

    sealed record Run(List<int> Acks, string Errors);

    [Fact]
    public void AKilledWriterNeverLosesAnAcknowledgedValueOrAKey()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Switchback.PrefsWriter.dll");
        Assert.True(File.Exists(dll), $"writer not built next to the tests: {dll}");
        // An unset or empty variable falls back to the dotnet found on the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        // Shown in failure messages so the random choices can be repeated, though the exact
        // instant of a kill still depends on the machine.
        int seed = Environment.TickCount;
        var rng = new Random(seed);

        // the last acknowledged value of each key; the store may hold it or a later one
        var acked = new Dictionary<string, int>();
        int stored = 0, totalAcks = 0;

        for (int k = 0; k < Kills; k++)
        {
            // most kills land in the write loop; some during start-up and the first open
            bool early = rng.Next(4) == 0;
            var run = RunAndKill(host, dll, waitForFirstAck: !early, delayMs: early ? rng.Next(0, 150) : rng.Next(0, 40));
            string where = $"seed {seed}, kill {k}, acks {run.Acks.Count}, stderr: {run.Errors}";
            Assert.DoesNotContain("Unhandled exception", run.Errors);

            // A writer killed before acknowledging anything is judged against the counter of the
            // previous round, which must be unchanged or one higher.
            int lastAck = run.Acks.Count > 0 ? run.Acks[^1] : stored;
            foreach (var n in run.Acks)
            {
                acked[WriterKeys.IntKey(n)] = n;
                acked[WriterKeys.StringKey(n)] = n;
            }
            totalAcks += run.Acks.Count;

            Log.Clear();
            var s = Quietly(() => PreferenceStore.Open(PrefFile));
            Assert.False(Log.Contains("no readable copy"), where);
            // A kill in mid-save can leave the temp file behind; it must be gone once Open has
            // returned.
            Assert.False(File.Exists(TempFile), where);

            // at most the frame in flight when the kill came may be saved beyond the last acknowledgement
            int counter = s.GetInt(WriterKeys.Counter);
            Assert.True(counter == lastAck || counter == lastAck + 1, $"counter {counter}, last ack {lastAck}; {where}");

            foreach (var (key, min) in acked)
            {
                Assert.True(s.HasKey(key), $"lost key {Show(key)}; {where}");
                bool isInt = key.StartsWith("int", StringComparison.Ordinal);
                int got = isInt ? s.GetInt(key) : WriterKeys.NumberOf(s.GetString(key));
                // Example: with 40 acknowledged and 41 saved just before the kill, the counter is
                // 41 and a key last acknowledged at 40 may hold 40 or a later number up to 41.
                Assert.True(got >= min && got <= counter, $"{Show(key)} holds {got}, acknowledged {min}, counter {counter}; {where}");
                // Maps the number back to its key, which catches a value stored under the wrong
                // key even when it lies in range.
                if (isInt) Assert.Equal(key, WriterKeys.IntKey(got));
                else
                {
                    Assert.Equal(key, WriterKeys.StringKey(got));
                    Assert.Equal(WriterKeys.StringValue(got), s.GetString(key));
                }
            }
            // A counter of 0 means no save has completed yet, so the fixed entries need not exist.
            if (counter > 0)
            {
                foreach (var (key, value) in WriterKeys.Fixed()) Assert.Equal(value, s.GetInt(key));
                Assert.Equal(WriterKeys.FixedTextValue, s.GetString(WriterKeys.FixedText));
            }
            stored = counter;
        }
        // Keeps the test from passing merely because the writers were killed before doing any
        // work.
        Assert.True(totalAcks > Kills, $"the writer hardly wrote anything ({totalAcks} acknowledgements)");
    }

    static string Show(string key) => key.Replace("\t", "\\t").Replace("\n", "\\n");

    Run RunAndKill(string host, string dll, bool waitForFirstAck, int delayMs)
    {
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(PrefFile);

        var acks = new List<int>();
        var errors = new StringBuilder();
        using var firstAck = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        // Output arrives on other threads, hence the locks. The closing event carries null data,
        // which leaves parts null and matches nothing.
        p.OutputDataReceived += (_, e) =>
        {
            // a line cut short by the kill lacks the closing "ok" and acknowledges nothing
            var parts = e.Data?.Split(' ');
            if (parts is ["ack", var number, "ok"])
            {
                lock (acks) acks.Add(int.Parse(number));
                firstAck.Set();
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (waitForFirstAck && !firstAck.Wait(TimeSpan.FromSeconds(30)))
                Assert.Fail($"the writer never acknowledged a write: {errors}");
            Thread.Sleep(delayMs);
        }
        finally
        {
            // The exception is swallowed so that it cannot replace a failure raised in the try
            // block.
            try { p.Kill(); } catch (InvalidOperationException) { }
            // Without a timeout this also waits until the redirected output has been read to its
            // end, so the lists are complete when copied below.
            p.WaitForExit();
        }
        lock (acks) lock (errors) return new Run(acks.ToList(), errors.ToString());
    }
}
