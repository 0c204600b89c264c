using System.Text;

namespace Velmor.ContentTool.Generate;

/// <summary>The generated files, by path relative to the content root ('/' separated), in path order.</summary>
public sealed class GeneratedSet
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    public void Add(string path, byte[] bytes)
    {
        if (!_files.TryAdd(path, bytes)) throw new InvalidOperationException($"generated twice: {path}");
    }

    public void Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    public bool Contains(string path) => _files.ContainsKey(path);
}
