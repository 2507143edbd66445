using BenchmarkDotNet.Running;
using Partwise.Bench.Measures;

namespace Partwise.Bench;

public static class Program
{
    /// <summary>Benchmarks; or <c>measure delivery [rounds]</c> and <c>measure frame [copies]</c> for figures a benchmark harness cannot take; <c>measure write-spheres DIR</c> writes the first-frame content folder.</summary>
    public static void Main(string[] args)
    {
        if (args is ["measure", "delivery", ..])
        {
            DeliveryMeasure.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 15);
            return;
        }
        if (args is ["measure", "write-spheres", var folder])
        {
            Delivery.SphereSite.Write(folder);
            return;
        }
        if (args is ["measure", "frame", ..])
        {
            FrameProfile.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1);
            return;
        }
        if (args is ["measure", "recognition", ..])
        {
            Recognition.RecognitionMeasure.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1000,
                args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 2000);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
