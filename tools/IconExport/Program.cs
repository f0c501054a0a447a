using Runner.Platform;
using Runner.Scenes;

// Writes the game's icon, painted by the game's own picture code, into one folder:
//   bazaar-dash-64.png, bazaar-dash-128.png, bazaar-dash-256.png   (Linux desktop entries)
//   bazaar-dash.ico                                                  (the Windows executable)
//   bazaar-dash.icns                                                 (the macOS bundle)
if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]) || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: icon-export FOLDER");
    return 2;
}

var folder = Path.GetFullPath(args[0]);
Directory.CreateDirectory(folder);

var painted = new Dictionary<int, Texture>();
Texture At(int size)
{
    if (!painted.TryGetValue(size, out var t)) painted[size] = t = Pictures.Icon(size);
    return t;
}

void Write(string name, byte[] bytes)
{
    // Written beside and moved into place, so a build that stops half-way never leaves a torn file.
    var path = Path.Combine(folder, name);
    var part = path + ".part";
    File.WriteAllBytes(part, bytes);
    File.Move(part, path, overwrite: true);
}

foreach (var size in new[] { 64, 128, 256 })
    Write($"bazaar-dash-{size}.png", ImageFiles.Png(At(size)));
Write("bazaar-dash.ico", ImageFiles.Ico([.. new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(At)]));
Write("bazaar-dash.icns", ImageFiles.Icns([.. new[] { 16, 32, 64, 128, 256, 512, 1024 }.Select(At)]));
Console.WriteLine($"Icons written to {folder}");
return 0;
