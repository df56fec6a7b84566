/*
 * Runs the generator from the command line and reports through the exit code: 0 for success, 1 for
 * a FormatException from the run, and 2 for wrong arguments.
 */
using ArtGen;

// ArtGen <art folder> [--sheet <contact sheet png>]
// Reads <art folder>/src and rewrites every picture below <art folder>.
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: ArtGen <art folder> [--sheet <file.png>]");
    return 2;
}
var root = Path.GetFullPath(args[0]);
// The default contact sheet lies two levels above the art folder, under docs; a null path means
// none.
string? sheet = Path.GetFullPath(Path.Combine(root, "..", "..", "docs", "art-contact-sheet.png"));
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--sheet" && i + 1 < args.Length) sheet = Path.GetFullPath(args[++i]);
    else if (args[i] == "--no-sheet") sheet = null;
    else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
}
try
{
    var files = Generator.Run(Path.Combine(root, "src"), root, sheet);
    Console.WriteLine($"wrote {files.Count} files under {root}" + (sheet != null ? $" and {sheet}" : ""));
    return 0;
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
