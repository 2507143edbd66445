namespace Partwise.Behaviours.Recognition;

/// <summary>The cloud recognition handler of the assembly scene.</summary>
public sealed class SimpleCloudRecoEventHandler() : CloudRecoHandler("ar1_sinarmologisi");

/// <summary>The cloud recognition handler of the second target.</summary>
public sealed class SimpleCloudRecoEventHandler2() : CloudRecoHandler("qr_2");
