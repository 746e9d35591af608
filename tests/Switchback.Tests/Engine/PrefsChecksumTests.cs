using System.Security.Cryptography;
using System.Text;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>The preference file's check is SHA-256 of its body: a file a player's earlier build wrote (checked with the
/// platform's own SHA-256) is read, and what this build writes carries the same check, whatever the body's length
/// against the hash's 64-byte blocks.</summary>
public sealed class PrefsChecksumTests : PrefsFolderTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(69)]
    [InlineData(70)]
    [InlineData(300)]
    public void AFileCheckedWithStandardSha256ReadsAndIsWrittenTheSame(int length)
    {
        // "switchback-preferences\t1\n" and "s\tk\t...\n" make 25 + 5 + length bytes: lengths around 55, 56, 64 and 128
        string value = new('x', length);
        var body = Encoding.UTF8.GetBytes($"switchback-preferences\t1\ns\tk\t{value}\n");
        var file = body.Concat(Encoding.UTF8.GetBytes($"end\t1\t{Convert.ToHexStringLower(SHA256.HashData(body))}\n")).ToArray();
        File.WriteAllBytes(PrefFile, file);
        Assert.Equal(value, PreferenceStore.Open(PrefFile).GetString("k"));
        string fresh = Path.Combine(Dir, "fresh.dat");
        var store = PreferenceStore.Open(fresh);
        store.SetString("k", value);
        store.EndOfFrame();
        Assert.Equal(file, File.ReadAllBytes(fresh));
    }
}
