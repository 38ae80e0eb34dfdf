namespace Solvenna.Core.Scene;

/// <summary>A label whose text may carry simple markup (&lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt;, &lt;size=n&gt;).</summary>
public sealed class RichLabel : Label
{
}
