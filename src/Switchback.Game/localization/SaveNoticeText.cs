using Switchback.Engine;

namespace Switchback.Game.Localization;

/// <summary>The words of the engine's "progress cannot be saved" strip, in the player's language.</summary>
public static class SaveNoticeText
{
    public static readonly string[] Texts = languageSetup.Texts(
        "Progress cannot be saved",
        "Impossible d'enregistrer la progression",
        "No se puede guardar el progreso",
        "Não é possível salvar o progresso",
        "Impossibile salvare i progressi",
        "Voortgang kan niet worden opgeslagen",
        "Не удаётся сохранить прогресс",
        "Fortschritt kann nicht gespeichert werden",
        "진행 상황을 저장할 수 없습니다",
        "進行状況を保存できません",
        "无法保存进度",
        "تعذر حفظ التقدم");

    public static void Install() => SaveNotice.TextSource = static () => languageSetup.Pick(Texts);
}
