namespace TARN;

/// <summary>Handler of a "this value has changed" list; the subscriber reads the new value itself.</summary>
public delegate void OnValueChangeEventHandle();
