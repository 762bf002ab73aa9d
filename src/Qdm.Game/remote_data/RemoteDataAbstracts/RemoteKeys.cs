namespace TWL.Modules.RemoteData.RemoteDataAbstracts;

/// <summary>Checks on text that goes into a database path as one key (a user id, a push key).</summary>
public static class RemoteKeys
{
    /// <summary>True when the text is one non-empty key: no "/", none of ". # $ [ ]", no control characters.</summary>
    public static bool IsSingleKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key))
            return false;
        foreach (var c in key)
        {
            if (c is '/' or '.' or '#' or '$' or '[' or ']' || char.IsControl(c))
                return false;
        }
        return true;
    }
}
