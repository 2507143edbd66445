namespace Partwise.Host.Data;

/// <summary>Scene data or a script that was refused: names the file, the line and what is wrong.</summary>
public sealed class SceneDataException(string source, int line, string problem)
    : Exception(line > 0 ? $"{source}:{line}: {problem}" : $"{source}: {problem}")
{
    public string SourceName { get; } = source;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>A scene name that is not one of the content folder's scenes.</summary>
public sealed class SceneNameException(string message) : Exception(message);

/// <summary>What went wrong, in the words of the scene author: without .NET's note of the parameter's name.</summary>
internal static class PlainMessage
{
    public static string Of(Exception e) =>
        e is ArgumentException { ParamName: { } name }
            ? e.Message.Replace($" (Parameter '{name}')", "", StringComparison.Ordinal)
            : e.Message;
}
