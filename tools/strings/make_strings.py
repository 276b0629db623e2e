#!/usr/bin/env python3
"""Builds src/Game/game/tables/data/Strings.json from the row files beside this script.

Row files hold one row per line, "key|en|zh|jp|kr|fr|de|ru|cht|br" (or "key|en|zh" for the
rows that only have Chinese and English); lines starting with "#" are comments. The three
notice rows carry three messages each, joined by "|||", and are kept in NOTICES below.
The output lists the rows in the table's build order, one JSON object per line, UTF-8
without a byte-order mark. Nothing is fetched.
"""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.normpath(os.path.join(HERE, "..", ".."))
# The table, or the file named on the command line (the regeneration check writes a copy).
OUT = os.path.abspath(sys.argv[1]) if len(sys.argv) > 1 else os.path.join(REPO, "src", "Game", "game", "tables", "data", "Strings.json")
ROW_FILES = ["given.txt", "rows_talk.txt", "rows_captions.txt", "rows_dates_a.txt",
             "rows_dates_b.txt", "rows_dates_c.txt", "rows_levels.txt"]

COLUMNS = ["key", "text_zh", "text_en", "text_jp", "text_kr", "text_fr", "text_de", "text_ru",
           "text_cht", "text_vi", "text_it", "text_ar", "text_pt", "text_es", "text_br"]
LINE_ORDER = ["text_en", "text_zh", "text_jp", "text_kr", "text_fr", "text_de", "text_ru",
              "text_cht", "text_br"]
TWO_LANGUAGE_KEYS = {"10126", "10127", "10131", "10132", "10133", "10134"}

# Push-notice texts: three alternatives per row, one per language.
NOTICES = {
    "nextday": {
        "text_en": ["She misses you already! Come back and play.", "A new day, a new game! She's waiting.", "Your daily date is ready!"],
        "text_zh": ["她已经开始想你了！快回来玩吧。", "新的一天，新的游戏！她在等你。", "今天的约会准备好啦！"],
        "text_jp": ["彼女がもう会いたがってるよ！遊びに来て。", "新しい日、新しいゲーム！彼女が待ってるよ。", "今日のデートの準備ができたよ！"],
        "text_kr": ["그녀가 벌써 보고 싶어 해요! 돌아와서 놀아요.", "새로운 하루, 새로운 게임! 그녀가 기다려요.", "오늘의 데이트가 준비됐어요!"],
        "text_fr": ["Tu lui manques déjà ! Reviens jouer.", "Nouveau jour, nouveau jeu ! Elle t'attend.", "Ton rendez-vous du jour est prêt !"],
        "text_de": ["Sie vermisst dich schon! Komm zurück und spiel.", "Neuer Tag, neues Spiel! Sie wartet auf dich.", "Dein tägliches Date ist bereit!"],
        "text_ru": ["Она уже скучает! Возвращайся поиграть.", "Новый день — новая игра! Она ждёт.", "Твоё свидание на сегодня готово!"],
        "text_cht": ["她已經開始想你了！快回來玩吧。", "新的一天，新的遊戲！她在等你。", "今天的約會準備好囉！"],
        "text_vi": ["Cô ấy đã nhớ bạn rồi! Quay lại chơi nhé.", "Ngày mới, trò chơi mới! Cô ấy đang đợi.", "Buổi hẹn hôm nay đã sẵn sàng!"],
        "text_it": ["Le manchi già! Torna a giocare.", "Nuovo giorno, nuovo gioco! Ti sta aspettando.", "Il tuo appuntamento di oggi è pronto!"],
        "text_br": ["Ela já está com saudade! Volte para jogar.", "Novo dia, novo jogo! Ela está esperando.", "Seu encontro do dia está pronto!"],
    },
    "thirdday": {
        "text_en": ["Two days without you... she's getting lonely!", "New furniture is waiting for your home!", "She has a new game to show you!"],
        "text_zh": ["两天没见你了……她有点寂寞！", "新家具正等着装点你们的家！", "她有新游戏想和你一起玩！"],
        "text_jp": ["二日も会えなくて…彼女が寂しがってるよ！", "新しい家具がおうちで待ってるよ！", "彼女が新しいゲームを見せたがってるよ！"],
        "text_kr": ["이틀이나 못 봤어요… 그녀가 외로워해요!", "새 가구가 집을 기다리고 있어요!", "그녀가 새 게임을 보여 주고 싶어 해요!"],
        "text_fr": ["Deux jours sans toi... elle se sent seule !", "De nouveaux meubles attendent ta maison !", "Elle a un nouveau jeu à te montrer !"],
        "text_de": ["Zwei Tage ohne dich... sie fühlt sich einsam!", "Neue Möbel warten auf euer Zuhause!", "Sie will dir ein neues Spiel zeigen!"],
        "text_ru": ["Два дня без тебя... ей одиноко!", "Новая мебель ждёт ваш дом!", "Она хочет показать тебе новую игру!"],
        "text_cht": ["兩天沒見你了……她有點寂寞！", "新家具正等著裝點你們的家！", "她有新遊戲想和你一起玩！"],
        "text_vi": ["Hai ngày không gặp... cô ấy thấy cô đơn!", "Đồ nội thất mới đang chờ ngôi nhà của bạn!", "Cô ấy có trò chơi mới muốn cho bạn xem!"],
        "text_it": ["Due giorni senza di te... si sente sola!", "Nuovi mobili aspettano la tua casa!", "Ha un nuovo gioco da mostrarti!"],
        "text_br": ["Dois dias sem você... ela está se sentindo sozinha!", "Móveis novos esperam pela sua casa!", "Ela tem um jogo novo pra te mostrar!"],
    },
    "fourthday": {
        "text_en": ["Where did you go? She's still waiting for you!", "A new outfit is almost ready for her!", "Come back! Your date won't wait forever."],
        "text_zh": ["你去哪儿了？她还在等你！", "她的新衣服就快准备好了！", "快回来！约会可不会一直等你哦。"],
        "text_jp": ["どこ行ってたの？彼女はまだ待ってるよ！", "彼女の新しい衣装がもうすぐ完成！", "戻ってきて！デートはずっとは待ってくれないよ。"],
        "text_kr": ["어디 갔었어요? 그녀가 아직 기다리고 있어요!", "그녀의 새 의상이 곧 완성돼요!", "돌아와요! 데이트는 영원히 기다려 주지 않아요."],
        "text_fr": ["Où étais-tu ? Elle t'attend toujours !", "Une nouvelle tenue est presque prête pour elle !", "Reviens ! Ton rendez-vous n'attendra pas éternellement."],
        "text_de": ["Wo warst du? Sie wartet immer noch auf dich!", "Ein neues Outfit ist fast fertig für sie!", "Komm zurück! Dein Date wartet nicht ewig."],
        "text_ru": ["Куда ты пропал? Она всё ещё ждёт тебя!", "Новый наряд для неё почти готов!", "Возвращайся! Свидание не будет ждать вечно."],
        "text_cht": ["你去哪兒了？她還在等你！", "她的新衣服就快準備好了！", "快回來！約會可不會一直等你哦。"],
        "text_vi": ["Bạn đi đâu vậy? Cô ấy vẫn đang đợi bạn!", "Bộ trang phục mới của cô ấy sắp xong rồi!", "Quay lại nhé! Buổi hẹn sẽ không chờ mãi đâu."],
        "text_it": ["Dove sei finito? Ti sta ancora aspettando!", "Un nuovo vestito è quasi pronto per lei!", "Torna! Il tuo appuntamento non aspetterà per sempre."],
        "text_br": ["Aonde você foi? Ela ainda está te esperando!", "Uma roupa nova está quase pronta pra ela!", "Volte! Seu encontro não vai esperar para sempre."],
    },
}


def key_order():
    keys = ["nextday", "thirdday", "fourthday"]
    def span(a, b):
        keys.extend(str(k) for k in range(a, b + 1))
    span(1001, 1004); span(1011, 1014); span(10001, 10063); span(10065, 10066); span(10072, 10134)
    for date in (110, 111, 112, 113, 114, 115, 116, 117, 118, 119, 121):
        span(date * 100 + 1, date * 100 + 18)
    span(12001, 12011); span(20101, 20106); span(20201, 20247); span(20301, 20335)
    span(20401, 20410); span(20501, 20508); span(20601, 20607)
    return keys


def empty_row(key):
    row = {c: "" for c in COLUMNS}
    row["key"] = key
    return row


def read_rows():
    rows = {}
    for name in ROW_FILES:
        with open(os.path.join(HERE, name), encoding="utf-8") as f:
            for number, line in enumerate(f, 1):
                line = line.rstrip("\n")
                if not line or line.startswith("#"):
                    continue
                cells = line.split("|")
                key = cells[0]
                expected = 3 if key in TWO_LANGUAGE_KEYS else 10
                if len(cells) != expected:
                    sys.exit(f"{name}:{number}: key {key} has {len(cells)} cells, expected {expected}")
                if key in rows:
                    sys.exit(f"{name}:{number}: key {key} repeated")
                row = empty_row(key)
                for column, value in zip(LINE_ORDER, cells[1:]):
                    if not value.strip():
                        sys.exit(f"{name}:{number}: key {key} has an empty {column}")
                    row[column] = value
                rows[key] = row
    for key, texts in NOTICES.items():
        row = empty_row(key)
        for column, alternatives in texts.items():
            assert len(alternatives) == 3 and all("|" not in a for a in alternatives)
            row[column] = "|||".join(alternatives)
        rows[key] = row
    return rows


def main():
    rows = read_rows()
    order = key_order()
    missing = [k for k in order if k not in rows]
    extra = [k for k in rows if k not in set(order)]
    if missing or extra:
        sys.exit(f"missing keys {missing}, unexpected keys {extra}")
    lines = [json.dumps({c: rows[k][c] for c in COLUMNS}, ensure_ascii=False) for k in order]
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    with open(OUT, "w", encoding="utf-8", newline="\n") as f:
        f.write("[\n" + ",\n".join(lines) + "\n]\n")
    print(f"wrote {len(lines)} rows to {OUT}")


if __name__ == "__main__":
    main()
