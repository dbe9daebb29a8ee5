/*
 * Prints the game's version or writes its icons, and exits with 0 on success, 1 when an icon
 * cannot be saved and 2 for any other arguments. Each size is painted to a PNG file and read back,
 * and both icon containers are then packed from those same bytes.
 */
using LaneNinja.Desktop.Window;
using LaneNinja.Game.Account;
using LaneNinja.Packager;

// usage: LaneNinja.Packager version          -> "DISPLAY NUMBER", the release as the game has it
//        LaneNinja.Packager icons FOLDER     -> laneninja-N.png for each size, laneninja.ico, laneninja.icns
if (args is ["version"])
{
    Console.WriteLine($"{ApplicationVersion.Display} {ApplicationVersion.Number}");
    return 0;
}
if (args is ["icons", string folder])
{
    Directory.CreateDirectory(folder);
    var png = new Dictionary<int, byte[]>();
    foreach (int size in new[] { 16, 32, 48, 64, 128, 256, 512, 1024 })
    {
        string path = Path.Combine(folder, $"laneninja-{size}.png");
        if (!IconPainter.SavePng(size, path))
        {
            Console.Error.WriteLine($"packager: could not write {path}");
            return 1;
        }
        png[size] = File.ReadAllBytes(path);
    }
    // Sizes are matched to images by position, so both lists must keep the same order.
    File.WriteAllBytes(Path.Combine(folder, "laneninja.ico"), IconFiles.Ico([png[16], png[32], png[48], png[256]], [16, 32, 48, 256]));
    File.WriteAllBytes(Path.Combine(folder, "laneninja.icns"), IconFiles.Icns([("icp4", png[16]), ("icp5", png[32]), ("icp6", png[64]), ("ic07", png[128]), ("ic08", png[256]), ("ic09", png[512]), ("ic10", png[1024])]));
    Console.WriteLine($"packager: icons in {folder}");
    return 0;
}
Console.Error.WriteLine("usage: LaneNinja.Packager version | icons FOLDER");
return 2;
