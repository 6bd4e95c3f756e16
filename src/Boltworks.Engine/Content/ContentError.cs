namespace Boltworks.Engine.Content;

/// <summary>
/// What is wrong with a content file and where: the file, the JSON path of the offending value
/// (e.g. <c>root.children[2].components[0].screwNumber</c>) and its line. Thrown inside the loader
/// only; callers get the message, logged once.
/// </summary>
internal sealed class ContentError : Exception
{
    public ContentError(string path, int line, string problem)
        : base(problem)
    {
        JsonPath = path;
        Line = line;
        Problem = problem;
    }

    public string JsonPath { get; private set; }

    /// <summary>Puts the key or index the error sits under in front of its path, as the error leaves that value.</summary>
    public void Under(string keyOrIndex) =>
        JsonPath = JsonPath.Length == 0 ? keyOrIndex : JsonPath.StartsWith('[') ? keyOrIndex + JsonPath : keyOrIndex + "." + JsonPath;
    public int Line { get; }
    public string Problem { get; }
    public string? File { get; set; }

    public string Describe()
    {
        var where = File ?? "content";
        if (Line > 0) where += $" (line {Line})";
        return JsonPath.Length > 0 ? $"{where}: {JsonPath}: {Problem}" : $"{where}: {Problem}";
    }

    public override string Message => Describe();
}
