namespace Partwise.Behaviours.Loaders;

/// <summary>What one loader class brings in: the asset it loads, the anchor it attaches under, its default address.</summary>
public sealed record LoaderConstants(string AssetName, string AnchorName, string DefaultUrl);
