using System.Text.Json;
using OpenCvSharp;
using Partwise.Vision;

namespace Partwise.Bench.Recognition;

/// <summary>
/// <c>measure write-targets DIR [targets]</c>: writes a target database folder of that many
/// generated pictures (the measures' own, PNG, with an entry each) and the demo target, to time
/// <c>targets check</c> and a service's start on a large database.
/// </summary>
internal static class TargetFolder
{
    public static void Write(string folder, int targets)
    {
        Directory.CreateDirectory(folder);
        var sheets = Enumerable.Range(0, targets).Select(SyntheticViews.Target).Prepend(SyntheticViews.Demo).ToList();
        Parallel.ForEach(sheets, sheet =>
        {
            using var picture = TargetPictures.Render(sheet, SyntheticViews.PicturePixels);
            Cv2.ImWrite(Path.Combine(folder, sheet.Name + ".png"), picture);
            var entry = new { name = sheet.Name, metadata = "about " + sheet.Name, width = sheet.Width };
            File.WriteAllText(Path.Combine(folder, sheet.Name + ".json"), JsonSerializer.Serialize(entry) + "\n");
        });
        Console.WriteLine($"wrote {sheets.Count} targets to {folder}");
    }
}
