namespace Kethrune.ContentBuild;

public static class Program
{
    public static int Main(string[] args) => 0;
}
