namespace Numora.Engine.Layout;

/// <summary>A layout file that cannot be built; the message names the file and the object path.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string file, string path, string problem)
        : base($"{file}: at '{path}': {problem}")
    {
        File = file;
        ObjectPath = path;
        Problem = problem;
    }

    public string File { get; }
    public string ObjectPath { get; }
    public string Problem { get; }
}
