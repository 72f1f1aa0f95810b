/// <summary>A class without namespace: a global table of its own name.</summary>
public class GlobalWidget
{
    public static string Hello() => "widget";
}
