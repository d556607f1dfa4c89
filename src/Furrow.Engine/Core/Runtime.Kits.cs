namespace Furrow.Engine;

public sealed partial class Runtime
{
    private MinimapRegistry? minimaps;
    private ParticleSimulation? particles;

    /// <summary>The active minimaps and minimap markers.</summary>
    public MinimapRegistry Minimaps => minimaps ??= new MinimapRegistry();

    /// <summary>The particle effects that play now; made on first use, then stepped once per fixed step.</summary>
    public ParticleSimulation Particles => particles ??= new ParticleSimulation(this);
}
