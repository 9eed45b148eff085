/*
 * Checks when the allocator counts as tuned by the user, by giving NativeHeap.TunedByUser a lookup
 * that knows at most one variable.
 */
using BrickVolley.Desktop;
using Xunit;

namespace BrickVolley.Tests.Desktop;

public sealed class NativeHeapTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("MALLOC_MMAP_THRESHOLD_", "65536", true)]
    [InlineData("MALLOC_TRIM_THRESHOLD_", "0", true)]
    [InlineData("MALLOC_TOP_PAD_", "1", true)]
    [InlineData("MALLOC_MMAP_MAX_", "0", true)]
    [InlineData("MALLOC_MMAP_THRESHOLD_", "", false)]
    [InlineData("MALLOC_ARENA_MAX", "2", false)]   // the number of heaps is not what the game sets
    [InlineData("GLIBC_TUNABLES", "glibc.malloc.mmap_threshold=65536", true)]
    [InlineData("GLIBC_TUNABLES", "glibc.pthread.rseq=0", false)]
    public void The_allocator_is_left_as_the_user_tuned_it(string? name, string? value, bool tunedByUser)
    {
        // The lookup stands in for the real environment, so the result does not depend on the
        // machine; a variable set to an empty value counts as not set.
        Assert.Equal(tunedByUser, NativeHeap.TunedByUser(n => n == name ? value : null));
    }
}
