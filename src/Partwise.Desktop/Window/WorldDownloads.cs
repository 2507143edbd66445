using Partwise.Host;

namespace Partwise.Desktop.Window;

/// <summary>The progress bars' view of the world's download service: one bar per request, named by its file.</summary>
internal sealed class WorldDownloads(World world) : IDownloadProgressSource
{
    /// <summary>Requests for one address share a bar ("lid.glb ×2"): loaders that share a package download it each.</summary>
    public IReadOnlyList<DownloadProgress> Downloads
    {
        get
        {
            // Asked every frame: nothing to show costs nothing.
            if (!world.Downloads.HasActive) return [];
            var list = new List<DownloadProgress>();
            foreach (var group in world.Downloads.Active.GroupBy(d => d.Url))
            {
                int count = group.Count();
                long bytes = group.Sum(d => d.BytesReceived);
                long? total = group.All(d => d.TotalBytes is not null) ? group.Sum(d => d.TotalBytes!.Value) : null;
                string name = count > 1 ? $"{NameOf(group.Key)} ×{count}" : NameOf(group.Key);
                list.Add(new DownloadProgress(name, bytes, total, group.All(d => d.IsDone), group.Any(d => d.Error is not null)));
            }
            return list;
        }
    }

    private static string NameOf(string url)
    {
        int cut = url.LastIndexOf('/');
        string name = cut >= 0 && cut < url.Length - 1 ? url[(cut + 1)..] : url;
        int query = name.IndexOf('?');
        return query > 0 ? name[..query] : name;
    }
}
