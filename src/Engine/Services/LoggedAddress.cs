namespace MissingPiece.Engine.Services;

/// <summary>
/// An address as the log may show it: scheme, host, port and path. The user name, password, query
/// and fragment are where keys and tokens travel, so no log line, error or screen ever carries them.
/// </summary>
public static class LoggedAddress
{
    public const string NotAnAddress = "(not an absolute address)";

    public static string Of(Uri? address)
    {
        if (address == null || !address.IsAbsoluteUri) return NotAnAddress;
        if (address.IsFile || address.IsUnc) return address.Scheme + "://" + address.Host + "/…";
        try
        {
            return address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        }
        catch (InvalidOperationException)
        {
            return NotAnAddress;
        }
    }

    public static string Of(string? address) =>
        address != null && Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) ? Of(uri) : NotAnAddress;
}
