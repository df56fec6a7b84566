using FontSubset;

// Cuts the shipped font down to the characters the game can show, gathered from the content
// and the code. Run from the repository root after adding text with new characters:
//   dotnet run --project tools/FontSubset
// reads tools/FontSubset/source/DotGothic16-Regular.ttf, writes content/fonts/DotGothic16-Regular.ttf.
var root = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
var source = Path.Combine(root, "tools", "FontSubset", "source", "DotGothic16-Regular.ttf");
var target = Path.Combine(root, "content", "fonts", "DotGothic16-Regular.ttf");
if (!File.Exists(source))
{
    Console.Error.WriteLine($"font-subset: no font at {source} (run from the repository root)");
    return 1;
}
var chars = Characters.Gather(root);
var full = File.ReadAllBytes(source);
var subset = Subsetter.Subset(full, chars, out var missing);
foreach (var c in missing) Console.Error.WriteLine($"font-subset: U+{c:X4} '{char.ConvertFromUtf32(c)}' is not in the font");
File.WriteAllBytes(target, subset);
Console.WriteLine($"{chars.Count} characters, {full.Length:N0} -> {subset.Length:N0} bytes: {target}");
return missing.Count == 0 ? 0 : 1;
