namespace CastleDefense.Content;

/// <summary>A content file that cannot be used: names the file, the field and the problem.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem)
        : base(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}")
    {
        File = file; Field = field; Problem = problem;
    }

    public string File { get; }
    public string Field { get; }
    public string Problem { get; }
}
