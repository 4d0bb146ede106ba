namespace OutpostZ.Engine;

public interface ILog
{
    void Info(string message);

    void Warn(string message);

    void Error(string message);
}

/// <summary>Writes to standard error; the default for the game and the tools.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Error.WriteLine($"info: {message}");

    public void Warn(string message) => Console.Error.WriteLine($"warn: {message}");

    public void Error(string message) => Console.Error.WriteLine($"error: {message}");
}

/// <summary>Keeps every line, for tests that assert on what was logged.</summary>
public sealed class MemoryLog : ILog
{
    public List<string> Lines { get; } = new();

    public void Info(string message) => Lines.Add($"info: {message}");

    public void Warn(string message) => Lines.Add($"warn: {message}");

    public void Error(string message) => Lines.Add($"error: {message}");
}
