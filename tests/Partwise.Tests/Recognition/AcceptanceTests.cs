using OpenCvSharp;
using Partwise.Vision;
using Partwise.Vision.Recognition;

namespace Partwise.Tests.Recognition;

/// <summary>
/// When the recogniser answers: enough matches agreeing on one view is not enough, the query seen
/// through that view must look like the target, and nothing in that depends on other targets.
/// </summary>
public sealed class AcceptanceTests
{
    private static Mat Picture() => TexturedPicture.Draw(5, 600, 400);

    /// <summary>A one-target database: no runner-up to compare with.</summary>
    private static TargetRecognizer Recognizer(Mat picture) => new(new FeatureIndex([ReferenceFeatures.Of(picture)]));

    private static PictureFeatures QueryOf(TargetRecognizer recognizer, Mat picture)
    {
        using var grey = QueryPicture.Decode(QueryPicture.Encode(picture))!;
        return recognizer.QueryFeatures(grey);
    }

    /// <summary>
    /// The middle ninth of the picture pasted in its place into another picture (blurred, so the
    /// features are nearly all the target's): one view of the target agrees with those features,
    /// and the whole is another picture.
    /// </summary>
    private static Mat Collage(Mat picture)
    {
        int w = picture.Cols / 3, h = picture.Rows / 3;
        var collage = TexturedPicture.Draw(6, picture.Cols, picture.Rows);
        Cv2.GaussianBlur(collage, collage, new Size(0, 0), 5);
        using var from = new Mat(picture, new Rect(w, h, w, h));
        using var to = new Mat(collage, new Rect(w, h, w, h));
        from.CopyTo(to);
        return collage;
    }

    [Fact]
    public void A_picture_made_of_the_targets_pieces_is_not_the_target_though_its_matches_agree()
    {
        using var picture = Picture();
        using var collage = Collage(picture);
        var recognizer = Recognizer(picture);
        var query = QueryOf(recognizer, collage);

        // The pasted piece gives one view enough agreeing matches: only the view's look refuses it.
        var best = recognizer.Confirmed(query, recognizer.Candidates(query)[0]);
        Assert.True(best.Inliers >= recognizer.Settings.MinInliers, $"{best.Inliers} agreeing matches");
        Assert.False(recognizer.Accepts(query, best), $"{recognizer.Likeness(query, best)}");
        Assert.Null(recognizer.Recognise(query));
    }

    [Theory]
    [InlineData("as printed")]
    [InlineData("a third covered")]
    [InlineData("darker, low contrast")]
    public void The_target_itself_is_answered(string view)
    {
        using var picture = Picture();
        using var seen = picture.Clone();
        if (view == "a third covered") Cv2.Rectangle(seen, new Rect(0, 0, seen.Cols / 3, seen.Rows), Scalar.All(90), -1);
        if (view == "darker, low contrast") seen.ConvertTo(seen, -1, 0.5, 20);
        var recognizer = Recognizer(picture);

        Assert.Equal(0, recognizer.Recognise(QueryOf(recognizer, seen))?.Target);
    }
}
