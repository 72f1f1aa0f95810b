namespace Tessel.Cli.Authoring;

/// <summary>Placeholder until the reference writer lands.</summary>
public static class ApiDocs
{
    public static int WriteInto(string dir, SurfaceModel model) => throw new NotImplementedException();
}
