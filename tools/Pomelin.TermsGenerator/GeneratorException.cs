namespace Pomelin.TermsGenerator;

/// <summary>Term data that cannot be turned into accessors; the message names the term.</summary>
public sealed class GeneratorException(string message) : Exception(message);
