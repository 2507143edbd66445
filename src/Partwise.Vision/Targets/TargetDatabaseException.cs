namespace Partwise.Vision.Targets;

/// <summary>A target database entry or folder that was refused: names the file, the line and what is wrong.</summary>
public sealed class TargetDatabaseException(string source, int line, string problem)
    : Exception(line > 0 ? $"{source}:{line}: {problem}" : $"{source}: {problem}")
{
    public string SourceName { get; } = source;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}
