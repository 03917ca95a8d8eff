using MissingPiece.Desktop;

namespace MissingPiece.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // Temporary until the real command line lands: backend check in a live window.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--backend-smoke")
            {
                string path = i + 1 < args.Length ? args[i + 1] : Path.Combine(Path.GetTempPath(), "missingpiece-smoke.png");
                return BackendSmoke.Run(path);
            }
        }
        return 0;
    }
}
