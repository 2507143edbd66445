using Partwise.Host.Scene;

namespace Partwise.Behaviours.Loaders;

// The eight assembly-box loaders. The class number is not the box number; the anchor names
// keep their blanks ("asmbox7_gia _ton_klono") and are matched exactly.

public sealed class LoadAssetBundle() : BundleLoader(new("asmbox7", "asmbox7_gia _ton_klono", DefaultUrls.Boxes7And3))
{
    /// <summary>Stored with the scene data; loading does not use it.</summary>
#pragma warning disable CS0169 // set only by the scene data, through reflection
    [Stored] private LayerMask targetLayer;
#pragma warning restore CS0169
}

public sealed class LoadAssetBundle2() : BundleLoader(new("asmbox8", "asmbox8_gia_klono", DefaultUrls.Box8));

public sealed class LoadAssetBundle3() : BundleLoader(new("asmbox4", "4_gia_klono", DefaultUrls.Boxes4And5));

public sealed class LoadAssetBundle4() : BundleLoader(new("asmbox5", "5_gia_klono", DefaultUrls.Boxes4And5));

public sealed class LoadAssetBundle5() : BundleLoader(new("asmbox6", "asmbox6_gia_ton_klono", DefaultUrls.Box6));

public sealed class LoadAssetBundle6() : BundleLoader(new("asmbox3", "asmbox3_gia _ton_klono", DefaultUrls.Boxes7And3));

public sealed class LoadAssetBundle7() : BundleLoader(new("asmbox1", "asmbox1_gia _ton_klono", DefaultUrls.Boxes1And2));

public sealed class LoadAssetBundle8() : BundleLoader(new("asmbox2", "asmbox2_gia _ton_klono", DefaultUrls.Boxes1And2));
