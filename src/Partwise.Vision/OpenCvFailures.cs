using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// The library's own errors stop at this project's edge: callers outside it see an
/// <see cref="InvalidDataException"/> with the library's message, as for any other unreadable picture.
/// </summary>
internal static class OpenCvFailures
{
    public static T AsInvalidData<T>(Func<T> work)
    {
        try { return work(); }
        catch (OpenCVException e) { throw new InvalidDataException(e.Message, e); }
    }
}
