namespace Rook.Engine;

/// <summary>Fields of a URL-encoded form, sent in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm Add(string name, string value)
    {
        _fields.Add(new(name, value));
        return this;
    }
}
