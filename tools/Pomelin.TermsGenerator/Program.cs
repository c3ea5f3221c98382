using System.Text;
using Pomelin.Engine.Localization;
using Pomelin.TermsGenerator;

// Usage: Pomelin.TermsGenerator [terms.json [ScriptLocalization.cs]]
// Without arguments it reads and writes the repository's own files, found from the current folder upwards.
try
{
    var root = args.Length >= 2 ? null : FindRepositoryRoot();
    var input = args.Length >= 1 ? args[0] : Path.Combine(root!, "content", "Localization", "terms.json");
    var output = args.Length >= 2 ? args[1] : Path.Combine(root!, "src", "Pomelin", "shell", "text", "ScriptLocalization.cs");
    var table = TermTable.ReadFile(input);
    var code = ScriptLocalizationWriter.Write(table);
    File.WriteAllText(output, code, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    Console.WriteLine($"{table.Keys.Count} terms from {input} written to {output}");
    return 0;
}
catch (Exception e) when (e is TermTableException or GeneratorException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

static string FindRepositoryRoot()
{
    for (var folder = new DirectoryInfo(Environment.CurrentDirectory); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Pomelin.slnx")))
        {
            return folder.FullName;
        }
    }
    throw new IOException("Pomelin.slnx was not found above the current folder; give the input and output paths.");
}
