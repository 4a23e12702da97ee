namespace Pulvana.Platform;

/// <summary>The engine's plain-text diagnostic log. Lines are kept (bounded) for tests and echoed to a sink.</summary>
public sealed class Log
{
    private readonly Queue<string> _recent = new();
    private const int Keep = 500;

    /// <summary>Where lines go besides the in-memory tail; the desktop sets stderr.</summary>
    public Action<string>? Sink { get; set; }

    public IReadOnlyCollection<string> Recent => _recent;

    public void Info(string line)
    {
        if (_recent.Count >= Keep) _recent.Dequeue();
        _recent.Enqueue(line);
        Sink?.Invoke(line);
    }

    public bool Contains(string fragment) => _recent.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}
