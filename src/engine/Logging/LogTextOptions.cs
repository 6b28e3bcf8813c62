namespace Engine.Logging;

/// <summary>What <see cref="LogText.Escape(string?, LogTextOptions)"/> escapes besides control characters and line separators.</summary>
[Flags]
public enum LogTextOptions
{
    None = 0,

    /// <summary>'"' and '\' are written as "\"" and "\\", for text set between double quotes in a message.</summary>
    Quoted = 1,

    /// <summary>
    /// A surrogate without its pair is written as "\uXXXX": it has no UTF-8 form and would reach a log file
    /// as a replacement character. Pairs stay as they are.
    /// </summary>
    LoneSurrogates = 2,

    /// <summary>
    /// The value of each query parameter of every address in the text ("scheme://...?name=value&amp;...",
    /// up to a blank, a quote, an angle bracket or a fragment) is written as "…", so that a credential in
    /// an address (a signed CDN address) stays out of the line; the parameter names stay.
    /// </summary>
    QueryValues = 4,
}
