using Marksman.Engine.Backends.RaylibHost;

// usage: IconExport DIR — writes DIR/NxN.png for every package size and DIR/marksman.ico
if (args.Length != 1) { Console.Error.WriteLine("usage: IconExport DIR"); return 2; }
Directory.CreateDirectory(args[0]);
foreach (int s in WindowIcon.PackageSizes) File.WriteAllBytes(Path.Combine(args[0], $"{s}x{s}.png"), WindowIcon.Png(s));
File.WriteAllBytes(Path.Combine(args[0], "marksman.ico"), WindowIcon.Ico());
return 0;
