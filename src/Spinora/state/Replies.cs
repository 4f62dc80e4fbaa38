namespace Spinora;

/// <summary>The game server's user record, as the JSON reader fills it (field names are the JSON keys).</summary>
[Serializable]
public class Response
{
    public Data? data;
    public string? message;
}

[Serializable]
public class Data
{
    public int id;
    public string? name;
    public int balance;
    public string? email;
    /// <summary>Any JSON value, kept untyped; null when absent.</summary>
    public object? email_verified_at;
}
