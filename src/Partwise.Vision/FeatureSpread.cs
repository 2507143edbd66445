using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// Keeps the strongest of a picture's candidate features spread over it: within each pyramid level (which keeps
/// its own share of the candidates, as the detector shares features out between levels), each cell of a grid
/// keeps its share of its own strongest, and what a cell leaves unused goes to the level's strongest left anywhere.
/// Kept by strength alone, a room's hard corners take most of the features from a target's softer print.
/// </summary>
internal sealed class FeatureSpread(int columns = 8, int rows = 6)
{
    private const int Levels = 32;
    private readonly int[] _perCell = new int[Levels * columns * rows];
    private readonly int[] _perLevel = new int[Levels];
    private readonly int[] _levelKept = new int[Levels];
    private float[] _order = [];
    private int[] _index = [];
    private bool[] _kept = [];

    /// <summary>Up to <paramref name="most"/> of <paramref name="candidates"/> (found on a picture of the given size).</summary>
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
        Array.Clear(_perLevel);
        Array.Clear(_levelKept);
        Array.Clear(_perCell);
        for (int i = 0; i < n; i++)
        {
            _order[i] = -candidates[i].Response;
            _index[i] = i;
            _kept[i] = false;
            _perLevel[Level(candidates[i])]++;
        }
        Array.Sort(_order, _index, 0, n);
        int cells = columns * rows, count = 0;
        // Each level's quota of the kept, in proportion to its candidates.
        for (int l = 0; l < Levels; l++) _perLevel[l] = (int)((long)_perLevel[l] * most / n);
        for (int i = 0; i < n; i++)
        {
            var k = candidates[_index[i]];
            int level = Level(k);
            int cell = level * cells + Math.Clamp((int)(k.Pt.Y * rows / height), 0, rows - 1) * columns + Math.Clamp((int)(k.Pt.X * columns / width), 0, columns - 1);
            if (_perCell[cell] >= _perLevel[level] / cells) continue;
            _perCell[cell]++;
            _levelKept[level]++;
            _kept[i] = true;
            count++;
        }
        for (int i = 0; i < n && count < most; i++)
        {
            if (_kept[i]) continue;
            int level = Level(candidates[_index[i]]);
            if (_levelKept[level] >= _perLevel[level]) continue;
            _levelKept[level]++;
            _kept[i] = true;
            count++;
        }
        // What the levels' rounding left.
        for (int i = 0; i < n && count < most; i++)
        {
            if (_kept[i]) continue;
            _kept[i] = true;
            count++;
        }
        var kept = new KeyPoint[count];
        for (int i = 0, at = 0; i < n; i++) if (_kept[i]) kept[at++] = candidates[_index[i]];
        return kept;
    }

    private static int Level(KeyPoint k) => Math.Clamp(k.Octave, 0, Levels - 1);
}
