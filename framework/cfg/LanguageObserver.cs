using Engine;
using R3;

namespace MapleKit;

/// <summary>A scene component that follows the current language, from its creation until its node is destroyed.</summary>
public abstract class LanguageObserver : Component
{
    protected sealed override void Awake()
    {
        OnObserverAwake();
        Maple.Language.Subscribe(OnLanguageChanged).AddTo(Node);
    }

    protected abstract void OnObserverAwake();

    protected abstract void OnLanguageChanged(SystemLanguage language);
}
