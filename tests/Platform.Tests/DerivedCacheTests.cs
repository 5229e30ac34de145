namespace VexGT.Platform.Tests;

/// <summary>
/// The cache of derived content answers a second time without computing, from memory and from its file; a changed
/// input gets a new key; a damaged, cut or foreign file is not believed but recomputed and written again.
/// </summary>
public sealed class DerivedCacheTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexgt-derived-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static string KeyOf(float[] input) => DerivedCache.Key("test-v1", DerivedCache.Bytes<float>(input));

    [Fact]
    public void A_result_is_computed_once_and_then_read_back_from_memory_and_from_disk()
    {
        int computed = 0;
        float[] Compute() { computed++; return [1.5f, -2f, 3.25f]; }
        var key = KeyOf([1f, 2f]);

        var cache = new DerivedCache(folder);
        Assert.Equal([1.5f, -2f, 3.25f], cache.Floats(key, 3, Compute));
        var again = cache.Floats(key, 3, Compute);
        again[0] = 99f; // the caller's copy: changing it must not change the cache
        Assert.Equal([1.5f, -2f, 3.25f], cache.Floats(key, 3, Compute));
        // A new process: nothing in memory, the file answers.
        Assert.Equal([1.5f, -2f, 3.25f], new DerivedCache(folder).Floats(key, 3, Compute));
        Assert.Equal(1, computed);
    }

    [Fact]
    public void Inputs_that_differ_in_one_bit_or_in_where_they_split_get_different_keys()
    {
        Assert.NotEqual(KeyOf([1f, 2f]), KeyOf([1f, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(2f) + 1)]));
        float[] ab = [1f, 2f, 3f];
        var first = DerivedCache.Key("k", DerivedCache.Bytes<float>(ab.AsSpan(0, 1)), DerivedCache.Bytes<float>(ab.AsSpan(1)));
        var second = DerivedCache.Key("k", DerivedCache.Bytes<float>(ab.AsSpan(0, 2)), DerivedCache.Bytes<float>(ab.AsSpan(2)));
        Assert.NotEqual(first, second);
        Assert.NotEqual(DerivedCache.Key("a", DerivedCache.Bytes<float>(ab)), DerivedCache.Key("b", DerivedCache.Bytes<float>(ab)));
    }

    public static TheoryData<string> Damage => new() { "flip", "cut", "empty", "longer" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_recomputed_and_written_again(string damage)
    {
        var key = KeyOf([7f]);
        new DerivedCache(folder).Floats(key, 4, () => [1f, 2f, 3f, 4f]);
        var file = Path.Combine(folder, key + ".bin");
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "flip": bytes[5] ^= 0x10; break;
            case "cut": bytes = bytes[..^3]; break;
            case "empty": bytes = []; break;
            case "longer": bytes = [.. bytes, 0]; break;
        }
        File.WriteAllBytes(file, bytes);

        int computed = 0;
        var value = new DerivedCache(folder).Floats(key, 4, () => { computed++; return [1f, 2f, 3f, 4f]; });
        Assert.Equal([1f, 2f, 3f, 4f], value);
        Assert.Equal(1, computed);
        // Mended on disk: the next process reads it again.
        Assert.Equal([1f, 2f, 3f, 4f], new DerivedCache(folder).Floats(key, 4, () => throw new InvalidOperationException("recomputed")));
    }

    [Fact]
    public void Without_a_usable_folder_the_result_is_still_computed_and_kept_in_memory()
    {
        // A file where the folder should be: nothing can be written, nothing is lost either.
        File.WriteAllText(folder, "not a folder");
        try
        {
            int computed = 0;
            var cache = new DerivedCache(folder);
            using var log = Log.Capture();
            Assert.Equal([5f], cache.Floats(KeyOf([3f]), 1, () => { computed++; return [5f]; }));
            Assert.Equal([5f], cache.Floats(KeyOf([3f]), 1, () => { computed++; return [5f]; }));
            Assert.Equal(1, computed);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot write", StringComparison.Ordinal));
        }
        finally { File.Delete(folder); }
    }
}
