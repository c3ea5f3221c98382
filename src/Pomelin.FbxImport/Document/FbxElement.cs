namespace Pomelin.FbxImport.Document;

/// <summary>
/// One record of an FBX file's tree: its name ("Model", "Vertices", "C", "P"...), its values and its child records.
/// Values are long, double, string, byte[] (raw data) or <see cref="FbxArray"/>.
/// </summary>
internal sealed class FbxElement
{
    public FbxElement(string name, IReadOnlyList<object> values, IReadOnlyList<FbxElement> children)
    {
        Name = name;
        Values = values;
        Children = children;
    }

    public string Name { get; }

    public IReadOnlyList<object> Values { get; }

    public IReadOnlyList<FbxElement> Children { get; }

    public FbxElement? Child(string name) => Children.FirstOrDefault(c => c.Name == name);

    public IEnumerable<FbxElement> ChildrenNamed(string name) => Children.Where(c => c.Name == name);

    public string? Text(int index) => index < Values.Count ? Values[index] as string : null;

    public long? Long(int index) => index < Values.Count ? Values[index] switch
    {
        long l => l,
        double d when double.IsFinite(d) && d >= long.MinValue && d <= long.MaxValue => (long)d,
        _ => null,
    } : null;

    public double? Double(int index) => index < Values.Count ? Values[index] switch
    {
        long l => l,
        double d => d,
        _ => null,
    } : null;

    /// <summary>The numbers of the child record <paramref name="name"/>: its array, or its plain numeric values.</summary>
    public double[]? Doubles(string name) => Child(name) is { } child ? child.AsArray()?.ToDoubles() : null;

    /// <summary>The whole numbers of the child record <paramref name="name"/>, as <see cref="Doubles"/>.</summary>
    public int[]? Ints(string name) => Child(name) is { } child ? child.AsArray()?.ToInts() : null;

    private FbxArray? AsArray()
    {
        if (Values.Count == 1 && Values[0] is FbxArray array)
        {
            return array;
        }
        var numbers = new double[Values.Count];
        for (var i = 0; i < numbers.Length; i++)
        {
            if (Double(i) is not { } d)
            {
                return null;
            }
            numbers[i] = d;
        }
        return FbxArray.Of(numbers);
    }
}
