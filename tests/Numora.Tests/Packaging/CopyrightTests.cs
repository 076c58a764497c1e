using System.Diagnostics;

namespace Numora.Tests.Packaging;

/// <summary>The .deb's copyright file is made by packaging/debian/copyright.py, which refuses a package it does not cover.</summary>
public sealed class CopyrightTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("numora-copyright-").FullName;

    private static string Debian => Path.Combine(DesktopIdTests.Repository, "packaging", "debian");

    private (int Code, string Output) Assemble(string package)
    {
        var start = new ProcessStartInfo(TestMachine.RequireProgram("python3", "python3"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var fonts = Path.Combine(DesktopIdTests.Repository, "src", "Numora", "resources", "fonts");
        foreach (var arg in new[]
                 {
                     Path.Combine(Debian, "copyright.py"), Path.Combine(Debian, package + ".copyright"), Path.Combine(_root, "pkg"),
                     Path.Combine(_root, "copyright"), Path.Combine(Debian, "licenses.copyright"), "OFL-1.1=" + Path.Combine(fonts, "OFL.txt"),
                     Path.Combine(fonts, "OpenDyslexic-LICENSE.txt"),
                 })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    private void Ship(string path)
    {
        var file = Path.Combine(_root, "pkg", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "");
    }

    [PythonFact]
    public void A_shipped_file_no_paragraph_names_stops_the_package_and_a_covered_one_gets_its_licences()
    {
        foreach (var path in new[] { "opt/numora/app/Numora.dll", "opt/numora/app/libraylib.so", "opt/numora/app/resources/fonts/Andika-Regular.ttf", "usr/games/numora" })
            Ship(path);
        Assert.Equal(0, Assemble("numora").Code);
        var copyright = File.ReadAllText(Path.Combine(_root, "copyright"));
        Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/", copyright);
        // Each licence the Files paragraphs use has one paragraph of its own, with its text.
        var paragraphs = copyright.Split("\n\n");
        foreach (var license in new[] { "Expat", "Zlib", "OFL-1.1", "Apache-2.0", "public-domain", "CC-BY-3.0", "Bitstream" })
            Assert.Single(paragraphs, p => p.StartsWith("License: " + license + "\n ", StringComparison.Ordinal));
        Assert.Contains(" SIL OPEN FONT LICENSE Version 1.1", copyright);

        Ship("opt/numora/app/libsomething-new.so");
        var (code, output) = Assemble("numora");
        Assert.Equal(1, code);
        Assert.Contains("opt/numora/app/libsomething-new.so is shipped but no Files paragraph", output);
    }

    [PythonFact]
    public void The_server_s_copyright_carries_only_the_licences_it_uses()
    {
        Ship("opt/numora-server/Numora.Server.dll");
        Assert.Equal(0, Assemble("numora-server").Code);
        var text = File.ReadAllText(Path.Combine(_root, "copyright"));
        Assert.Contains("\n\nLicense: Apache-2.0\n ", text);
        Assert.DoesNotContain("License: OFL-1.1", text);
        Assert.DoesNotContain("License: Zlib", text);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
