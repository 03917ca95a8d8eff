namespace MissingPiece.Engine.Services;

using System.Diagnostics;

/// <summary>
/// Hands the URL to the desktop: xdg-open on Linux, open on macOS, the shell on Windows.
/// The URL is passed as one argument, never through a shell command line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri uri)
    {
        string url = uri.AbsoluteUri;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var process = Process.Start(psi);
        }
        catch (Exception ex)
        {
            Log.Warning($"Application.OpenURL: could not open '{LoggedAddress.Of(url)}': {ex.GetType().Name}");
        }
    }
}
