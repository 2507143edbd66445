namespace Partwise.Vision.Recognition;

/// <summary>
/// Whether a found view of a target looks like the target: the query picture is sampled through
/// the view's homography at each pixel of the small copy of the target's picture the database
/// keeps (each sample the mean over the patch of query pixels that pixel covers there), and the
/// two are correlated. Chance matches between two pictures that share a style of corners and
/// strokes make a view the geometric check can pass; what that view shows does not look like the
/// target. The test asks nothing of the other targets, so it holds for one target as for thousands.
/// </summary>
public static class ViewLikeness
{
    /// <summary>The correlation (−1 to 1) of the target's small picture with the query seen through the view, and the share of it that lies inside the query.</summary>
    public readonly record struct Likeness(double Correlation, double Visible);

    public static Likeness Of(GreyPicture query, PictureFeatures target, double[] h)
    {
        if (target.Thumbnail is not { } thumb) return new Likeness(0, 0);
        double stepX = (double)target.PictureWidth / thumb.Width, stepY = (double)target.PictureHeight / thumb.Height;
        int visible = 0;
        double sumT = 0, sumQ = 0, sumTT = 0, sumQQ = 0, sumTQ = 0;
        for (int j = 0; j < thumb.Height; j++)
        {
            for (int i = 0; i < thumb.Width; i++)
            {
                double x = (i + 0.5) * stepX, y = (j + 0.5) * stepY;
                if (!Project(h, x, y, out double u, out double v) || !Project(h, x + stepX, y, out double ux, out double vx)
                    || !Project(h, x, y + stepY, out double uy, out double vy)) continue;
                // The patch of query pixels this pixel of the small picture covers, as a square.
                double half = 0.5 * Math.Max(1, Math.Max(Math.Sqrt((ux - u) * (ux - u) + (vx - v) * (vx - v)), Math.Sqrt((uy - u) * (uy - u) + (vy - v) * (vy - v))));
                if (u < 0 || v < 0 || u >= query.Width || v >= query.Height) continue;
                int x0 = Math.Clamp((int)Math.Round(u - half), 0, query.Width - 1), x1 = Math.Clamp((int)Math.Round(u + half), x0 + 1, query.Width);
                int y0 = Math.Clamp((int)Math.Round(v - half), 0, query.Height - 1), y1 = Math.Clamp((int)Math.Round(v + half), y0 + 1, query.Height);
                double q = query.Mean(x0, y0, x1, y1), t = thumb.Pixels[j * thumb.Width + i];
                visible++;
                sumT += t;
                sumQ += q;
                sumTT += t * t;
                sumQQ += q * q;
                sumTQ += t * q;
            }
        }
        int all = thumb.Width * thumb.Height;
        if (visible < 16) return new Likeness(0, (double)visible / all);
        double n = visible;
        double varT = sumTT - sumT * sumT / n, varQ = sumQQ - sumQ * sumQ / n, cov = sumTQ - sumT * sumQ / n;
        // A plain picture, or a view of a plain patch of the query, has nothing to correlate.
        double correlation = varT <= n || varQ <= n ? 0 : cov / Math.Sqrt(varT * varQ);
        return new Likeness(correlation, visible / (double)all);
    }

    private static bool Project(double[] h, double x, double y, out double u, out double v)
    {
        double w = h[6] * x + h[7] * y + h[8];
        if (w <= 1e-9)
        {
            u = v = 0;
            return false;
        }
        u = (h[0] * x + h[1] * y + h[2]) / w;
        v = (h[3] * x + h[4] * y + h[5]) / w;
        return true;
    }
}
