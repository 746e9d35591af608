using Switchback.Content.Sprites;

// usage: Switchback.Icons FOLDER — writes hicolor/NxN/apps/switchback.png, switchback.png and switchback.ico into FOLDER
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Switchback.Icons FOLDER");
    return 2;
}
foreach (var file in AppIcon.WriteFiles(args[0])) Console.WriteLine(file);
return 0;
