using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// Keeps the strongest of a picture's candidate features spread over it: each cell of a grid keeps its share
/// of its own strongest, and what a cell leaves unused goes to the strongest left anywhere. Kept by strength
/// alone, a room's hard corners take most of the features from a target's softer print.
/// </summary>
internal sealed class FeatureSpread(int columns = 8, int rows = 6)
{
    private readonly int[] _perCell = new int[columns * rows];
    private float[] _order = [];
    private int[] _index = [];
    private bool[] _kept = [];

    /// <summary>Up to <paramref name="most"/> of <paramref name="candidates"/> (found on a picture of the given size), the strongest first within each pass.</summary>
    public KeyPoint[] Keep(KeyPoint[] candidates, int most, int width, int height)
    {
        int n = candidates.Length;
        if (n <= most) return candidates;
        if (_order.Length < n)
        {
            _order = new float[n];
            _index = new int[n];
            _kept = new bool[n];
        }
        for (int i = 0; i < n; i++)
        {
            _order[i] = -candidates[i].Response;
            _index[i] = i;
            _kept[i] = false;
        }
        Array.Sort(_order, _index, 0, n);
        Array.Clear(_perCell);
        int share = most / _perCell.Length, count = 0;
        var kept = new KeyPoint[most];
        for (int i = 0; i < n && count < most; i++)
        {
            var p = candidates[_index[i]].Pt;
            int cx = Math.Clamp((int)(p.X * columns / width), 0, columns - 1);
            int cy = Math.Clamp((int)(p.Y * rows / height), 0, rows - 1);
            if (_perCell[cy * columns + cx] >= share) continue;
            _perCell[cy * columns + cx]++;
            _kept[i] = true;
            kept[count++] = candidates[_index[i]];
        }
        for (int i = 0; i < n && count < most; i++)
        {
            if (!_kept[i]) kept[count++] = candidates[_index[i]];
        }
        return kept;
    }
}
