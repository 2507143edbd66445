/*
 * Supplies the constants with which BundleLoader fetches and places one part per class. On the
 * first frame the base requests the address in its url field, and the download task clones the
 * named asset and attaches it under the named anchor. The classes add no behaviour, and the
 * address given here is only the initial value of url, which scene data can replace.
 */
namespace Partwise.Behaviours.Loaders;

// The seventeen part loaders: asset name, anchor name and default address per class.

public sealed class B_1() : BundleLoader(new("B1", "1_gia_klono", DefaultUrls.Shared));

public sealed class B_2() : BundleLoader(new("B2", "2_gia_klono", DefaultUrls.Shared));

public sealed class B_3() : BundleLoader(new("B3", "3_gia_klono", DefaultUrls.Shared));

public sealed class B_4() : BundleLoader(new("B4", "4_gia_klono", DefaultUrls.Shared));

public sealed class B_5() : BundleLoader(new("B5", "5_gia_klono", DefaultUrls.Shared));

public sealed class B_6() : BundleLoader(new("B6", "6_gia_klono", DefaultUrls.B6));

/// <summary>
/// This anchor name has no blank, unlike LoadAssetBundle's "asmbox7_gia _ton_klono", so the two are
/// looked up as different objects.
/// </summary>
public sealed class B_7() : BundleLoader(new("B7", "asmbox7_gia_ton_klono", DefaultUrls.Shared));

public sealed class B_8() : BundleLoader(new("B8", "asmbox8_gia_klono", DefaultUrls.Shared));

public sealed class B_9() : BundleLoader(new("B9", "9_gia_klono", DefaultUrls.B9));

public sealed class B_10() : BundleLoader(new("B10", "10_gia_klono", DefaultUrls.B10));

public sealed class B_11() : BundleLoader(new("B11", "11_gia_klono", DefaultUrls.B11));

public sealed class B_12() : BundleLoader(new("B12", "12_gia_klono", DefaultUrls.B12));

public sealed class B_13() : BundleLoader(new("B13", "13_gia_klono", DefaultUrls.B13));

public sealed class B_14() : BundleLoader(new("B14", "14_gia_klono", DefaultUrls.B14));

public sealed class B_15() : BundleLoader(new("B15", "15_gia_klono", DefaultUrls.B15));

public sealed class B_16() : BundleLoader(new("B16", "16_gia_klono", DefaultUrls.B16));

public sealed class B_17() : BundleLoader(new("B17", "17_gia_klono", DefaultUrls.B17ViewerPage));
