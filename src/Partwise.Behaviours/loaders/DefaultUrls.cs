namespace Partwise.Behaviours.Loaders;

/// <summary>
/// The loaders' default package addresses: direct-download links of the file-hosting service
/// (path /uc, a 33-character file id), one viewer-page link and the configurable loader's
/// loopback test address. Scene data replaces them with real addresses, such as {packages}/….
/// </summary>
public static class DefaultUrls
{
    private const string Service = "https://files.partwise.example";

    private const string DirectDownload = Service + "/uc?export=download&id=";

    /// <summary>One file for B_1 to B_5, B_7 and B_8.</summary>
    public const string Shared = DirectDownload + "1pTyGJMuHbEL31IeL2HPcHyGcFRl1SPnX";

    public const string B6 = DirectDownload + "1NYvMIHa_2o76umfXfKm_r5kJP1VrT-1F";
    public const string B9 = DirectDownload + "1Jors_6ILi8IHn5kxsC7tVO_HbkQfyy_K";
    public const string B10 = DirectDownload + "1V5zjR3j1twdTKWTddB-XhkAS1voQG6yy";
    public const string B11 = DirectDownload + "1zyN9zHYIa4UOrGNATMuDJawTgsu8PO-7";
    public const string B12 = DirectDownload + "199nKSNrh9UCauSDmLhuVtcqcYezdZ_tD";
    public const string B13 = DirectDownload + "1Dj8hYs5suKcNd8Zra9A9sKPxZ9W3qLy7";
    public const string B14 = DirectDownload + "1zKUVQDT7S8sTQCBNR3YbDgbleph1QHt6";
    public const string B15 = DirectDownload + "11QTC4XATWS8PHp9NHfYjFM5DI4pZj59f";
    public const string B16 = DirectDownload + "1hZ5R1Py4oJe2JbmPTuSgR7cMy-UcU3zr";

    /// <summary>B_17's default is a viewer page, not a direct download.</summary>
    public const string B17ViewerPage = Service + "/file/d/1GCf-hA6ILI8gJhead6_wJ9kFZJS/view?usp=sharing";

    /// <summary>The assembly boxes 7 and 3 (LoadAssetBundle and LoadAssetBundle6).</summary>
    public const string Boxes7And3 = DirectDownload + "11ZtoLuCr64CxqlIOdNKhiFXiQ2hzT_pL";
    public const string Box8 = DirectDownload + "1jHX2JiCLhKcIhP6Br1iQFeOUhGXZnnal";
    public const string Boxes4And5 = DirectDownload + "15WisCgEBCY8f5N3_ynbdrZRzsGQBJg3U";
    public const string Box6 = DirectDownload + "1HKwkflF6XUi5AhuqpfEnbtXAqwK8jZfA";
    public const string Boxes1And2 = DirectDownload + "1LhLSzFyCmmdKTxp_TkSF2RCdKDFRuNw5";

    /// <summary>The configurable loader's default: a package on the local machine's web server.</summary>
    public const string LocalTestBundle = "http://localhost/assetbundles/testbundle";
}
