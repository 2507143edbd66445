namespace Partwise.Host.Authoring;

/// <summary>A trainer source that cannot make a scene: names the file, the place in it and what is wrong.</summary>
public sealed class TrainerSourceException(string source, string place, string problem)
    : Exception($"{source}: {place}: {problem}")
{
    public string Place { get; } = place;
    public string Problem { get; } = problem;
}
