using System.Reflection;
using Brume.Platform.Particles;
using Brume.Platform.Scene;

/// <summary>
/// Counts, every frame, the live particles and the particle systems on this object and below (a diagnostic: it
/// searches the hierarchy and allocates every frame).
/// </summary>
public class ParticleCountHelper : Component
{
    private const string StatisticsCallName = "GetStatistics";

    public ParticleSystem[] m_ParticleSystems = [];

    public int m_ParticleCount;

    public int m_ParticleSystemCount;

    private MethodInfo? m_StatisticsCall;

    protected override void OnStart()
    {
        // The particle system's own statistics call is not public: it is found by its name.
        m_StatisticsCall = typeof(ParticleSystem).GetMethod(StatisticsCallName, BindingFlags.Instance | BindingFlags.NonPublic);
    }

    protected override void OnUpdate()
    {
        m_ParticleCount = 0;
        m_ParticleSystemCount = 0;
        m_ParticleSystems = SceneObject.GetComponentsInChildren<ParticleSystem>();
        foreach (var ps in m_ParticleSystems)
        {
            var args = new object[] { 0, 0f, float.PositiveInfinity };
            m_StatisticsCall?.Invoke(ps, args);
            m_ParticleCount += (int)args[0];
            m_ParticleSystemCount++;
        }
    }
}
