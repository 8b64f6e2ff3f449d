using CastleDefense.Desktop;

// The icon files are made from the code that draws the icon, so the window, the Windows executable, the
// Linux desktop entry and the macOS bundle all show the same picture. Run again after changing GameIcon.
string folder = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "icon");
folder = Path.GetFullPath(folder);
Directory.CreateDirectory(folder);
File.WriteAllBytes(Path.Combine(folder, "CastleDefense.ico"), IconFiles.Ico());
File.WriteAllBytes(Path.Combine(folder, "CastleDefense.icns"), IconFiles.Icns());
File.WriteAllBytes(Path.Combine(folder, "CastleDefense.png"), IconFiles.IconPng(256));
Console.WriteLine($"icon files written to {folder}");
