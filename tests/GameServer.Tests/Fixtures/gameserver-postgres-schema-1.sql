CREATE TABLE public.corrections (
    id bigint NOT NULL,
    support_id text NOT NULL,
    amount integer NOT NULL
);
ALTER TABLE public.corrections ALTER COLUMN id ADD GENERATED ALWAYS AS IDENTITY (
    SEQUENCE NAME public.corrections_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1
);
CREATE TABLE public.gang_codes (
    code text NOT NULL,
    support_id text NOT NULL
);
CREATE TABLE public.gang_members (
    member_support_id text NOT NULL,
    code text NOT NULL,
    number integer NOT NULL,
    handle text NOT NULL,
    payed integer DEFAULT 0 NOT NULL,
    CONSTRAINT gang_members_number_check CHECK (((number >= 1) AND (number <= 3)))
);
CREATE TABLE public.gifts (
    to_social text NOT NULL,
    from_social text NOT NULL,
    sent_at bigint NOT NULL
);
CREATE TABLE public.nicknames (
    nick_key text NOT NULL,
    support_id text NOT NULL
);
CREATE TABLE public.schema_version (
    version integer NOT NULL
);
CREATE TABLE public.social_links (
    social_id text NOT NULL,
    support_id text NOT NULL
);
CREATE TABLE public.users (
    support_id text NOT NULL,
    version bigint NOT NULL,
    level integer NOT NULL,
    record text NOT NULL,
    updated_at bigint NOT NULL
);
INSERT INTO public.nicknames VALUES ('alice', '1A28CD455F0-FNY');
INSERT INTO public.schema_version VALUES (1);
INSERT INTO public.users VALUES ('1A28CD455F0-FNY', 17, 14, '{"Version":17,"Level":14,"Experience":420,"OwnHealth":80,"OwnDamage":10,"Platform":"LinuxPlayer","Win":13,"Loss":3,"Nick":"Alice","DamageEquipmentType":0,"HealthEquipmentType":105,"StartTimestamp":1797688592,"LastSavedTimestamp":1797688609,"StartInfinityEnergyTimestamp":0,"InfinityEnergyDuration":33,"DailyBonus":1,"DailyBonusTaken":true,"FortunaLastTry":0,"FortunaTryCount":2,"StarUsedCount":1,"QuestVersion":1,"FBUser":null,"LevelFailureCount":0,"Voted":false,"levelData":[{"Level":1,"SuccessCount":1,"StarCollectCount":0},{"Level":2,"SuccessCount":1,"StarCollectCount":0},{"Level":3,"SuccessCount":1,"StarCollectCount":0},{"Level":4,"SuccessCount":1,"StarCollectCount":0},{"Level":5,"SuccessCount":1,"StarCollectCount":0},{"Level":6,"SuccessCount":1,"StarCollectCount":0},{"Level":7,"SuccessCount":1,"StarCollectCount":0},{"Level":8,"SuccessCount":1,"StarCollectCount":0},{"Level":9,"SuccessCount":1,"StarCollectCount":0},{"Level":10,"SuccessCount":1,"StarCollectCount":0},{"Level":11,"SuccessCount":1,"StarCollectCount":0},{"Level":12,"SuccessCount":1,"StarCollectCount":0},{"Level":13,"SuccessCount":1,"StarCollectCount":0}],"assets":[{"TypeAsString":"Money","Value":1247},{"TypeAsString":"Energy","Value":7},{"TypeAsString":"Star","Value":0},{"TypeAsString":"Ring","Value":20},{"TypeAsString":"Mobile","Value":1263}],"quests":[{"Type":1,"QuestId":"collect_red","Progress":0,"IsComplete":false,"IsTakenAward":false},{"Type":1,"QuestId":"chain_6","Progress":0,"IsComplete":false,"IsTakenAward":false},{"Type":1,"QuestId":"win_3","Progress":0,"IsComplete":false,"IsTakenAward":false},{"Type":1,"QuestId":"use_magic","Progress":0,"IsComplete":false,"IsTakenAward":false},{"Type":1,"QuestId":"use_fortuna","Progress":1,"IsComplete":true,"IsTakenAward":true},{"Type":1,"QuestId":"use_kachalka","Progress":0,"IsComplete":false,"IsTakenAward":false},{"Type":1,"QuestId":"use_goods","Progress":1,"IsComplete":true,"IsTakenAward":false},{"Type":1,"QuestId":"use_blathata","Progress":1,"IsComplete":true,"IsTakenAward":false},{"Type":0,"QuestId":"fb_login","Progress":0,"IsComplete":false,"IsTakenAward":false}],"kachalkaData":[{"Type":0,"ItemIndex":0,"StepIndex":1},{"Type":2,"ItemIndex":0,"StepIndex":0}],"blathataAwardIndexes":[],"fbSendedGiftUserIds":null,"fbSendedGiftTimestamp":0,"fbReceivedGiftUserIds":null,"SupportId":"1A28CD455F0-FNY"}', 1797688609);
SELECT pg_catalog.setval('public.corrections_id_seq', 1, false);
ALTER TABLE ONLY public.corrections
    ADD CONSTRAINT corrections_pkey PRIMARY KEY (id);
ALTER TABLE ONLY public.gang_codes
    ADD CONSTRAINT gang_codes_pkey PRIMARY KEY (code);
ALTER TABLE ONLY public.gang_codes
    ADD CONSTRAINT gang_codes_support_id_key UNIQUE (support_id);
ALTER TABLE ONLY public.gang_members
    ADD CONSTRAINT gang_members_code_number_key UNIQUE (code, number);
ALTER TABLE ONLY public.gang_members
    ADD CONSTRAINT gang_members_handle_key UNIQUE (handle);
ALTER TABLE ONLY public.gang_members
    ADD CONSTRAINT gang_members_pkey PRIMARY KEY (member_support_id);
ALTER TABLE ONLY public.gifts
    ADD CONSTRAINT gifts_pkey PRIMARY KEY (to_social, from_social);
ALTER TABLE ONLY public.nicknames
    ADD CONSTRAINT nicknames_pkey PRIMARY KEY (nick_key);
ALTER TABLE ONLY public.social_links
    ADD CONSTRAINT social_links_pkey PRIMARY KEY (social_id);
ALTER TABLE ONLY public.users
    ADD CONSTRAINT users_pkey PRIMARY KEY (support_id);
CREATE INDEX corrections_owner ON public.corrections USING btree (support_id);
CREATE INDEX nicknames_owner ON public.nicknames USING btree (support_id);
