namespace Rook.Engine;

/// <summary>Failure texts for log lines and error fields.</summary>
public static class ExceptionText
{
    /// <summary>The failure and its root cause, e.g. "An error occurred while sending the request. (Connection refused)".</summary>
    public static string Describe(Exception ex)
    {
        var root = ex;
        while (root.InnerException != null) root = root.InnerException;
        return ReferenceEquals(root, ex) || root.Message == ex.Message ? ex.Message : $"{ex.Message} ({root.Message})";
    }
}
