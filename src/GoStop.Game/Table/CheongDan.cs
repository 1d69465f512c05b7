namespace GoStop.Table;

/// <summary>The blue-ribbon set.</summary>
public class CheongDan : RibbonSetEffect
{
}
