#:project ../../src/Threemill.Server/Threemill.Server.csproj
// Writes the game's icon as PNG files for the package: icon.cs DIR SIZE… makes DIR/SIZExSIZE/apps/threemill.png.
using Threemill.Server.Ads;

if (args.Length < 2)
{
    Console.Error.WriteLine("icon.cs DIR SIZE…");
    return 2;
}
foreach (var size in args[1..].Select(int.Parse))
{
    var dir = Path.Combine(args[0], $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, "threemill.png"), AppIcon.Draw(size).ToPng());
}
return 0;
