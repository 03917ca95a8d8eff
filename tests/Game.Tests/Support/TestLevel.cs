namespace MissingPiece.Game.Tests.Support;


/// <summary>A level whose verdict the test decides.</summary>
public sealed class TestLevel : Level
{
    public bool verdict;
    public int checks;
    public override bool CheckLevels() { checks++; return verdict; }
    // as every mechanic does: the base set-up, then the stored record
    public override void Init(GameManager gameManager) { base.Init(gameManager); data = Load(); }
}
