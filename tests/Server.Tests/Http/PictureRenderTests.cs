using System.Collections;
using System.Reflection;
using Dravo.Server.Http;
using SkiaSharp;

namespace Dravo.Server.Tests.Http;

/// <summary>Runs alone: it counts the native image library's live objects, which any other test's drawing would change.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeDrawingCollection
{
    public const string Name = "native drawing";
}

/// <summary>
/// The picture route draws on many request threads at once. A native object it makes and leaves to the finalizer
/// thread can be released there while a drawing still takes it over, which brings the process down; so every one
/// of them is disposed by the drawing that made it.
/// </summary>
[Collection(NativeDrawingCollection.Name)]
public sealed class PictureRenderTests
{
    public static TheoryData<string> Folders => new() { "avatars", "frames", "nameplates", "clanicons", "clanframes" };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Drawing_pictures_leaves_no_native_object_for_the_finalizer(string folder)
    {
        // A cache of no bytes draws every picture asked for.
        var pictures = new PictureFiles(0);
        Assert.NotNull(pictures.TryGet(folder, "warm.png"));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = LiveWrappers();

        // No collection may run meanwhile: it would make an abandoned object look disposed.
        Assert.True(GC.TryStartNoGCRegion(48L << 20), "no room for a region without collections");
        HashSet<object> left;
        try
        {
            for (var i = 0; i < 12; i++)
                Assert.NotNull(pictures.TryGet(folder, $"p{i}.png"));
            left = LiveWrappers();
        }
        finally
        {
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
                GC.EndNoGCRegion();
        }

        left.ExceptWith(before);
        Assert.True(left.Count == 0, $"{folder}: left to the finalizer: {string.Join(", ", left.GroupBy(o => o.GetType().Name).Select(g => $"{g.Count()} {g.Key}"))}");
    }

    /// <summary>
    /// The library's wrappers that are alive and not disposed, read from its registry of native handles; a version of
    /// the library that keeps that registry otherwise fails here with its name, and this reading needs updating.
    /// </summary>
    private static HashSet<object> LiveWrappers()
    {
        var library = typeof(SKObject).Assembly;
        var registry = library.GetType("SkiaSharp.HandleDictionary") ?? throw new InvalidOperationException("SkiaSharp.HandleDictionary is gone");
        const BindingFlags hidden = BindingFlags.NonPublic | BindingFlags.Static;
        var instances = (IDictionary)(registry.GetField("instances", hidden)?.GetValue(null) ?? throw new InvalidOperationException("HandleDictionary.instances is gone"));
        var gate = registry.GetField("instancesLock", hidden)?.GetValue(null) ?? throw new InvalidOperationException("HandleDictionary.instancesLock is gone");
        var lockType = library.GetType("SkiaSharp.Internals.IPlatformLock") ?? throw new InvalidOperationException("IPlatformLock is gone");
        var disposed = typeof(SKNativeObject).GetProperty("IsDisposed", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new InvalidOperationException("SKNativeObject.IsDisposed is gone");
        var live = new HashSet<object>(ReferenceEqualityComparer.Instance);
        lockType.GetMethod("EnterReadLock")!.Invoke(gate, null);
        try
        {
            foreach (DictionaryEntry entry in instances)
            {
                if (entry.Value is WeakReference { Target: SKNativeObject wrapper } && !(bool)disposed.GetValue(wrapper)!)
                    live.Add(wrapper);
            }
        }
        finally
        {
            lockType.GetMethod("ExitReadLock")!.Invoke(gate, null);
        }
        return live;
    }
}
