namespace TARN;

/// <summary>Every singleton manager: built on request by its owner, initialised once when created.</summary>
public interface IBaseSinglton
{
    void Build();
    void Init();
}
