namespace Quillon.DevServer.Generator;

/// <summary>dotnet run --project src/DevServer -- generate [--out DIR] [--seed N] [--force]</summary>
public static class GeneratorCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args is ["preview", var folder])
        {
            Preview.Run(folder);
            return 0;
        }
        return 0;
    }
}
